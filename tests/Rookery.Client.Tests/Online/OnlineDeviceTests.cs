using System.Diagnostics;
using Rookery.Engine.Input;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Play;
using Rookery.Game.Online;
using Rookery.Game.UI.Play;

namespace Rookery.Client.Tests.Online;

// Devices that meet through a room server, stepped together and each pressed like a player would; where
// the server runs is the subclass's business.
public abstract class OnlineDeviceTests : IDisposable
{
    internal List<OnlineDevice> Devices { get; } = [];

    internal OnlineDevice Track(OnlineDevice device)
    {
        Devices.Add(device);
        return device;
    }

    /// <summary>White takes its colour first, then Black; returns once both play.</summary>
    internal (OnlineDevice White, OnlineDevice Black) StartGame(OnlineDevice white, OnlineDevice black, RuleSet rules = RuleSet.House,
        double seconds = 10)
    {
        EnterRoom(white, rules, seconds);
        white.Host.ClickOn("Ok");
        white.Host.ClickOn("White");
        EnterRoom(black, rules, seconds);
        black.Host.ClickOn("Ok");
        black.Host.ClickOn("Black");
        UntilBothPlay(white, black, seconds);
        return (white, black);
    }

    /// <summary>Waits until both devices play and have seen both colours settled, and stay so: each device
    /// raises Init and then Play, so one's Init may still come in after the other's Play.</summary>
    internal void UntilBothPlay(OnlineDevice a, OnlineDevice b, double seconds = 10)
    {
        var steady = Stopwatch.StartNew();
        Until(() =>
        {
            if (!(a.Controller?.state == GameState.Play && b.Controller?.state == GameState.Play && Settled(a) && Settled(b))) steady.Restart();
            return steady.Elapsed.TotalSeconds > 0.3;
        }, seconds);
    }

    private static bool Settled(OnlineDevice device) => device.Run(() => ((NetworkManager)device.UI.networkManager!).TeamsSettled);

    /// <summary>Sets the menu's rules switch, goes online and waits for a room.</summary>
    internal void EnterRoom(OnlineDevice device, RuleSet rules = RuleSet.House, double seconds = 10)
    {
        if (rules != RuleSet.House) device.Host.ClickOn(RuleSets.HouseName);
        device.Host.ClickOn("Online");
        device.Host.Step(2);
        device.Host.ClickOn("Connect");
        Until(() => device.Host.IsShown("Please select your chess color!"), seconds);
    }

    /// <summary>"e2-e4" is clicked on the board; a move without the dash is typed into the move field, as
    /// a square under a panel must be.</summary>
    internal void Play(OnlineDevice mover, OnlineDevice other, string move, bool expectEqual = true)
    {
        var before = other.Position();
        if (move.Split('-') is [var from, var to])
        {
            mover.ClickSquare(from);
            Steps(1);
            mover.ClickSquare(to);
        }
        else
        {
            mover.Host.ClickOn(mover.Host.FindElement<InputField>(GamePanels.MoveFieldName)!);
            mover.Host.Type(move);
            mover.Host.PressKey(Key.Enter);
        }
        Until(() => other.Position() != before && (!expectEqual || other.Position() == mover.Position()), 10);
        Steps(45);
    }

    /// <summary>Plays the moves in turn, <paramref name="first"/> making the first.</summary>
    internal void PlayInTurn(OnlineDevice first, OnlineDevice second, params string[] moves)
    {
        for (var i = 0; i < moves.Length; i++)
            Play(i % 2 == 0 ? first : second, i % 2 == 0 ? second : first, moves[i]);
    }

    internal void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            foreach (var device in Devices) device.Host.Step();
    }

    internal void Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Not in time. Shown: " + string.Join(" | ", Devices.Select(d => string.Join(" / ", d.Host.ShownTexts()))) + "\nLog: " + string.Join("\n", Devices.SelectMany(d => d.Host.Log.Messages.TakeLast(30))));
            Steps(1);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        foreach (var device in Devices) device.Dispose();
        GC.SuppressFinalize(this);
    }
}
