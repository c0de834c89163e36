/*
 * Checks that the lists reached through StaticActions, although static, belong to the world that
 * is current, also when read from a thread started inside that world. With no current world an
 * addition is dropped and an error is logged.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Profile;

namespace Rookery.Game.Tests.Profile;

public sealed class StaticActionsTests
{
    [Fact]
    public void Work_a_world_started_on_another_thread_reads_that_world_s_own_lists()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        Action toShop = () => { };
        using (one.World.MakeCurrent()) StaticActions.shopPositionCamera.Add(toShop);

        // A new thread inherits the flowing context, and the current world with it; the other
        // world's list must stay empty.
        using (one.World.MakeCurrent())
            Assert.Same(StaticActions.For(one.World).shopPositionCamera, OtherThread.Run(() => StaticActions.shopPositionCamera));
        using (two.World.MakeCurrent())
            Assert.Empty(OtherThread.Run(() => StaticActions.shopPositionCamera));
    }

    [Fact]
    public void Outside_any_world_nothing_is_kept_and_each_use_is_logged()
    {
        // With no world there is no world's log to write to, so the sink listens on the fallback
        // logger. That one is shared, hence the removal in the finally block.
        var errors = new MemoryLogSink();
        Logger.Fallback.AddSink(errors);
        try
        {
            Assert.Null(World.Current);
            OtherThread.Run(() =>
            {
                StaticActions.shopPositionCamera.Add(() => { });
                StaticActions.setInitialPositionCamera.Add(() => { });
                return 0;
            });

            // An action was added just above, yet a new read is empty: the list handed out is not
            // kept.
            Assert.Empty(OtherThread.Run(() => StaticActions.shopPositionCamera));
            Assert.Empty(StaticActions.setInitialPositionCamera);
            Assert.Null(StaticActions.Current);
            Assert.Contains(errors.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("outside a running world"));
        }
        finally
        {
            Logger.Fallback.RemoveSink(errors);
        }
    }
}
