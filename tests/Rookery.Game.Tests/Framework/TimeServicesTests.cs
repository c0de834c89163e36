/*
 * Checks the update service, the missing-time detector, the offline bonus and the daily rewards
 * against a clock that moves only when a test moves it. A detector built on a TimeService is
 * ticked by that service's UpdateFromMono, compares the clock with the tick stamp it keeps in the
 * store, and passes the missing seconds to its registered handlers, one of which can be the
 * offline bonus. The daily classes keep their start of count in the same kind of store. xUnit
 * builds a new instance for every test case, so no stamp carries over from one case to the next.
 */
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Bonus;
using Rookery.Game.Framework.Savable;
using Rookery.Game.Framework.TimeServices;
using static Rookery.Game.Tests.Framework.StoreText;

namespace Rookery.Game.Tests.Framework;

public sealed class TimeServicesTests : IDisposable
{
    /// <summary>
    /// Store key of the stamp under test. The damaged-stamp test also uses the key after it, so
    /// that one has to stay free for a second long value.
    /// </summary>
    private const ushort StampId = 4;
    /// <summary>
    /// The kind is Utc because stamps are compared as UTC ticks.
    /// </summary>
    private static readonly DateTime s_start = new(2025, 3, 30, 0, 30, 0, DateTimeKind.Utc);

    private readonly SavableAPI _store = Open("unused", new MemoryFile());

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Registration and removal act on the running pass. The order is that of an index walk over a
    /// live list: "first" appends "late", then "remover" at index 1 takes itself out, "second"
    /// slides into index 1, and the walk goes on at index 2, which is now "late". So "second"
    /// misses this one pass and is back in the next.
    /// </summary>
    [Fact]
    public void UpdatersRegisteredDuringAPassRunInItAndTheOneAfterARemovedUpdaterWaits()
    {
        var service = new TimeService();
        var calls = new List<string>();
        var late = new Recorder("late", calls);
        var second = new Recorder("second", calls);
        var first = new Recorder("first", calls, onUpdate: () => service.Register(late));
        var remover = new Recorder("remover", calls);
        // Set after construction, because the action has to refer to the recorder it belongs to.
        remover.OnUpdateAction = () => service.UnRegister(remover);
        service.Register(first);
        service.Register(remover);
        service.Register(second);

        service.UpdateFromMono(0.5f);
        Assert.Equal(["first 0.5", "remover 0.5", "late 0.5"], calls);

        calls.Clear();
        // Without this, "first" would register "late" again in the second pass and the expected
        // list would no longer hold.
        first.OnUpdateAction = null;
        service.UpdateFromMono(0.25f);
        Assert.Equal(["first 0.25", "second 0.25", "late 0.25"], calls);
    }

    [Fact]
    public void AFailingUpdaterIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        var service = new TimeService();
        var calls = new List<string>();
        // The recorder notes its call before it runs the action, so "broken 1" is in the list
        // although the update then throws.
        service.Register(new Recorder("broken", calls, () => throw new InvalidOperationException("boom")));
        service.Register(new Recorder("next", calls));

        service.UpdateFromMono(1f);

        Assert.Equal(["broken 1", "next 1"], calls);
        Assert.Contains(log.Messages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void TheComponentTicksItsUpdatersWithTheFrameTime()
    {
        using var host = new HeadlessHost();
        var mono = host.World.CreateObject("time").AddComponent<TimeServiceMono>();
        var calls = new List<string>();
        mono.Register(new Recorder("u", calls));

        // The delta given to the host has to reach the updater unchanged, once per frame, with no
        // call to UpdateFromMono from the test.
        host.Step(frames: 3, deltaTime: 0.1f);

        Assert.Equal(["u 0.1", "u 0.1", "u 0.1"], calls);
    }

    // Each gap is the clock's step before a frame; the first frame finds no stamp.
    [Theory]
    [InlineData(new[] { 0.016, 0.016, 0.016 }, new double[0])]
    [InlineData(new[] { 0.016, 1.5, 0.016 }, new[] { 1.5 })]
    [InlineData(new[] { 1.0 }, new double[0])]
    [InlineData(new[] { 3600.25, 2.0 }, new[] { 3600.25, 2.0 })]
    [InlineData(new[] { -30.0, 0.5 }, new double[0])]
    public void MissingTimeIsReportedOnceWhenAFrameComesMoreThanASecondLate(double[] gaps, double[] expected)
    {
        // The rows pin the limit: a gap of exactly 1.0 is not reported, 1.5 is. After a step of
        // -30 the stamp moves back with the clock, so the following 0.5 is measured from the
        // earlier time and stays below the limit.
        var clock = new FakeClock(s_start);
        var service = new TimeService();
        var detector = new MissingDetector(_store, service, StampId, clock);
        var reports = new List<double>();
        detector.Register(new MissingRecorder(reports));

        // This frame writes the first stamp at s_start, which makes the first gap of the row
        // measurable.
        service.UpdateFromMono(0.016f);
        foreach (var gap in gaps)
        {
            clock.Advance(TimeSpan.FromSeconds(gap));
            // The frame time stays 0.016 whatever the gap, so a report can come only from the
            // clock.
            service.UpdateFromMono(0.016f);
        }

        // The seconds pass through whole ticks of 100 ns and back, hence a tolerance in place of
        // exact equality.
        Assert.Equal(expected, reports.ToArray(), (a, b) => Math.Abs(a - b) < 1e-6);
        // The stamp follows the clock on every frame, reported or not, and also when the clock
        // went backwards.
        Assert.Equal(clock.UtcNow.Ticks, _store.GetLong(StampId, 0));
    }

    [Fact]
    public void TheFirstFrameOfANewRunReportsTheWholeGapSinceTheLastFrame()
    {
        var clock = new FakeClock(s_start);
        // Stands for the last frame of an earlier run, ten minutes ago, which gives the 600
        // seconds expected below.
        _store.SaveLong(StampId, s_start.AddMinutes(-10).Ticks);
        var reports = new List<double>();
        var detector = new MissingDetector(_store, new TimeService(), StampId, clock);
        detector.Register(new MissingRecorder(reports));

        detector.OnUpdate(0.016f);
        // The clock has not moved and the first call renewed the stamp, so this frame finds a gap
        // of zero and adds no second report.
        detector.OnUpdate(0.016f);

        Assert.Equal([600.0], reports);
    }

    // Every handler registered when a report starts hears it, whoever leaves or joins meanwhile; one
    // unregistered by another before its turn is not called.
    [Fact]
    public void HandlersThatRegisterOrUnregisterDuringAReportLeaveTheOthersHearingIt()
    {
        var detector = new MissingDetector(_store, new TimeService(), StampId, new FakeClock(s_start));
        var heard = new List<string>();
        var late = new NamedHandler("late", heard);
        var removed = new NamedHandler("removed", heard);
        var leaver = new NamedHandler("leaver", heard);
        // Leaving during its own call must not make the next handler miss its turn, unlike the
        // updaters of TimeService, where the one after a removed updater waits a pass.
        leaver.Action = () => detector.UnRegister(leaver);
        var second = new NamedHandler("second", heard);
        var remover = new NamedHandler("remover", heard, () =>
        {
            detector.UnRegister(removed);
            detector.Register(late);
        });
        // Registration order is call order: "removed" comes after "remover", so it is gone before
        // its turn, while "late" joins too late for the running report and is first heard in the
        // next one.
        foreach (var handler in new[] { leaver, second, remover, removed }) detector.Register(handler);

        detector.FireMissingEvent(5);
        Assert.Equal(["leaver", "second", "remover"], heard);

        heard.Clear();
        // Otherwise the second report would register "late" once more.
        remover.Action = null;
        detector.FireMissingEvent(5);
        Assert.Equal(["second", "remover", "late"], heard);
    }

    // The local clock jumps an hour when summer time starts; nothing was missed.
    [Fact]
    public void ADaylightSavingJumpOfTheLocalClockIsNotMissingTime()
    {
        var clock = new FakeClock(s_start);
        var reports = new List<double>();
        var detector = new MissingDetector(_store, new TimeService(), StampId, clock);
        detector.Register(new MissingRecorder(reports));

        detector.OnUpdate(0.016f);
        // Now jumps by an hour while UtcNow does not. Measured on Now the gap would be 3600.016
        // seconds and would be reported; on UtcNow it is 0.016.
        clock.LocalOffset = TimeSpan.FromHours(1);
        clock.Advance(TimeSpan.FromSeconds(0.016));
        detector.OnUpdate(0.016f);

        Assert.Empty(reports);
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    public void AStoredStampOutsideTheTickRangeIsTakenAsNow(long damaged)
    {
        using var log = new LogCapture();
        var clock = new FakeClock(s_start);
        _store.SaveLong(StampId, damaged);
        var reports = new List<double>();
        var detector = new MissingDetector(_store, new TimeService(), StampId, clock);
        detector.Register(new MissingRecorder(reports));
        // Uses the neighbouring key, so the damaged value of one detector cannot be repaired by
        // the other.
        var daily = new DailyDetector(_store, StampId + 1);
        _store.SaveLong(StampId + 1, damaged);

        detector.OnUpdate(0.016f);

        Assert.Empty(reports);
        Assert.Equal(s_start.Ticks, _store.GetLong(StampId, 0));
        Assert.Equal(0, daily.GetCurrentDay(s_start));
        // The first call replaced the damaged value with s_start, so one day later counts as day
        // 1.
        Assert.Equal(1, daily.GetCurrentDay(s_start.AddDays(1)));
        // One message comes from each detector. The second day query adds none, as the stored
        // value is valid by then.
        Assert.Equal(2, log.Messages.Count(m => m.Contains("not a valid time", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Amounts are rate times seconds, rounded half to even: 2 x 10.25 = 20.5 gives 20, 2 x 10.75 =
    /// 21.5 gives 22, and 3 x 1.5 = 4.5 gives 4. A negative time pays nothing, and a huge one stops
    /// at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(2UL, 0UL, 0UL, 10.25, 20UL, 0UL, 0UL)]
    [InlineData(2UL, 0UL, 0UL, 10.75, 22UL, 0UL, 0UL)]
    [InlineData(1UL, 3UL, 10UL, 1.5, 2UL, 4UL, 15UL)]
    [InlineData(5UL, 5UL, 5UL, -3.0, 0UL, 0UL, 0UL)]
    [InlineData(1UL, 0UL, 0UL, 1e12, 2147483647UL, 0UL, 0UL)]
    public void OfflineBonusAddsTheNearestWholeAmountPerKind(ulong gold, ulong diamond, ulong score, double seconds,
        ulong expectedGold, ulong expectedDiamond, ulong expectedScore)
    {
        // Three different nonzero balances show that the bonus is added to what is there and that
        // no kind is paid into another.
        var balances = new Balances { Gold = 100, Diamond = 200, Score = 300 };
        var bonus = new OfflineBonusService(new OfflineBonusConfig(gold, diamond, score), balances);

        bonus.OnMissing(seconds);

        Assert.Equal((100 + expectedGold, 200 + expectedDiamond, 300 + expectedScore), (balances.Gold, balances.Diamond, balances.Score));
    }

    [Fact]
    public void AMissingDetectorPaysTheOfflineBonusForTheGap()
    {
        var clock = new FakeClock(s_start);
        var service = new TimeService();
        var detector = new MissingDetector(_store, service, StampId, clock);
        var balances = new Balances();
        detector.Register(new OfflineBonusService(new OfflineBonusConfig(3, 0, 1), balances));

        // Writes the first stamp; without it the 40 seconds would have nothing to be measured
        // from. The payment is then 3 x 40 = 120 gold and 1 x 40 = 40 score.
        service.UpdateFromMono(0.016f);
        clock.Advance(TimeSpan.FromSeconds(40));
        service.UpdateFromMono(0.016f);

        Assert.Equal((120UL, 40UL), (balances.Gold, balances.Score));
    }

    /// <summary>
    /// Hours are divided by 24 and rounded: 12 h is 0.5 and gives 0, 36 h is 1.5 and gives 2, 60 h
    /// is 2.5 and gives 2 again, 84 h is 3.5 and gives 4. Times before the reward give negative
    /// days.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 0)]
    [InlineData(24, 1)]
    [InlineData(36, 2)]
    [InlineData(60, 2)]
    [InlineData(84, 4)]
    [InlineData(-36, -2)]
    public void TheDayCountIsRoundedHalfToEven(int hoursAfterReward, int expectedDay)
    {
        var detector = new DailyDetector(_store, StampId);
        detector.SetCurrentDay(s_start);

        Assert.Equal(expectedDay, detector.GetCurrentDay(s_start.AddHours(hoursAfterReward)));
    }

    [Fact]
    public void TheFirstDayCountIsZeroAndStartsTheCount()
    {
        var detector = new DailyDetector(_store, StampId);

        // The store is empty here, so this query also saves s_start as day zero; the next
        // assertion depends on it having run.
        Assert.Equal(0, detector.GetCurrentDay(s_start));
        Assert.Equal(3, detector.GetCurrentDay(s_start.AddDays(3)));
    }

    [Fact]
    public void RewardsAreThoseOfTheCurrentDayInConfigurationOrder()
    {
        // Day 1 has two entries with another day between them, so the test covers both the filter
        // and the order kept.
        var config = new DailyRewardConfig([
            new DailyReward(0, 1, 0, 0), new DailyReward(1, 10, 1, 0), new DailyReward(2, 20, 0, 0), new DailyReward(1, 0, 0, 5)]);
        var rewards = new DailyRewardService(_store, StampId, config);

        // The first query starts the count, which makes the later days relative to s_start.
        Assert.Equal([new DailyReward(0, 1, 0, 0)], rewards.GetRewards(s_start));
        Assert.Equal([new DailyReward(1, 10, 1, 0), new DailyReward(1, 0, 0, 5)], rewards.GetRewards(s_start.AddDays(1)));
        Assert.Empty(rewards.GetRewards(s_start.AddDays(5)));

        // Taking the reward restarts the count at day 5. The query at 5.4 is 0.4 of a day later,
        // rounds to 0 and so brings day 0's reward back.
        rewards.GotReward(s_start.AddDays(5));
        Assert.Equal([new DailyReward(0, 1, 0, 0)], rewards.GetRewards(s_start.AddDays(5.4)));
    }

    private sealed class FakeClock(DateTime utcNow) : IClock
    {
        public DateTime UtcNow { get; private set; } = utcNow;

        public TimeSpan LocalOffset { get; set; }

        /// <summary>
        /// Built from the offset set by the test, not from the time zone of the machine, so results
        /// are the same everywhere.
        /// </summary>
        public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

        public void Advance(TimeSpan by) => UtcNow += by;
    }

    /// <summary>
    /// Notes the name and frame time first and runs the action second, so an action that throws or
    /// changes the registration still leaves its entry.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls, System.Action? onUpdate = null) : IUpdater
    {
        public System.Action? OnUpdateAction { get; set; } = onUpdate;

        public void OnUpdate(float deltaTime)
        {
            // The invariant culture keeps "0.5" from becoming "0,5" on machines with another
            // decimal separator.
            calls.Add($"{name} {deltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            OnUpdateAction?.Invoke();
        }
    }

    private sealed class MissingRecorder(List<double> reports) : IMissingHandler
    {
        public void OnMissing(double secondMissing) => reports.Add(secondMissing);
    }

    private sealed class NamedHandler(string name, List<string> heard, System.Action? action = null) : IMissingHandler
    {
        /// <summary>
        /// Settable so that a handler can refer to itself and a test can switch the action off
        /// between reports.
        /// </summary>
        public System.Action? Action { get; set; } = action;

        public void OnMissing(double secondMissing)
        {
            heard.Add(name);
            Action?.Invoke();
        }
    }

    private sealed class Balances : ISavableOfflineData
    {
        public ulong Gold { get; set; }
        public ulong Diamond { get; set; }
        public ulong Score { get; set; }
    }
}
