using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;
using Zelbrik.Tournament.Data;


using Zelbrik.Rules;
using Zelbrik.Testing;

namespace Zelbrik.Tournament.Tests;

/// <summary>The game's side of a launch, as a recorder.</summary>
public sealed class RecordingGame : MatchDelegate
{
    public readonly List<MatchInfo> Begun = new();
    public int Exits;
    public bool CalledDuringLaunch;
    public bool InLaunch;

    public void OnMatchWillBegin(MatchInfo matchInfo)
    {
        CalledDuringLaunch |= InLaunch;
        Begun.Add(matchInfo);
    }

    public void OnTournamentWillExit()
    {
        CalledDuringLaunch |= InLaunch;
        Exits++;
    }
}

/// <summary>A headless app with the platform on it, a temporary data folder and the shipped catalogue.</summary>
public sealed class ArenaFixture : IDisposable
{
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public readonly TempDir Data;
    public readonly TestHost Host;
    public readonly HeadlessBackend Backend;
    public readonly App App;
    public readonly LocalTournamentPlatform Platform;
    public readonly RecordingGame Game = new();
    public readonly List<MatchRecord> Recorded = new();
    readonly bool _ownsData;

    public ArenaFixture(TournamentOptions options = null, TempDir data = null, string assetsDir = null)
    {
        _ownsData = data == null;
        Data = data ?? new TempDir();
        Host = new TestHost();
        Backend = Host.Backend;
        App = Host.App;
        new Node("GameScreens", App.Root).Stretch(); // a screen of the game built before the platform shows
        Platform = new LocalTournamentPlatform(App, Data.Path, assetsDir ?? ShippedAssets, options ?? new TournamentOptions());
        Platform.OnMatchRecorded += Recorded.Add;
        _ = Platform.Results;   // the file opens off the main thread; in real time it is there long before a tap
        Backend.Step();
    }

    public void Launch()
    {
        Game.InLaunch = true;
        Platform.Launch(Game);
        Game.InLaunch = false;
    }

    public Node Find(string path) => Platform.RootNode.Find(path);

    /// <summary>Taps a platform node once its page has faded in, then lets the platform act on it.</summary>
    public void Tap(string path)
    {
        Backend.AdvanceSeconds(0.4f);
        var node = Find(path);
        Assert.NotNull(node);
        Assert.True(node.ActiveInHierarchy, path + " is not showing");
        Backend.TapNode(node);
        Backend.Step(2);
    }

    public void Dispose()
    {
        Platform.Dispose();
        if (_ownsData)
            Data.Dispose();
    }
}
