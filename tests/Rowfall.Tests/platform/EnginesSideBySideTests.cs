/*
 * Checks that several engines can live in one process although game code reaches its singletons
 * through static instance properties. Each engine has its own registry, and the static properties
 * answer for the engine that is current. Booting or stepping an engine makes it current, so a test
 * must step the right one before it reads them.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

public sealed class EnginesSideBySideTests
{
    [Fact]
    public void TwoEngines_EachKeepTheirOwnSingletonsAndGameState()
    {
        using var dirA = new TempDataDir();
        using var dirB = new TempDataDir();
        using var a = GameSetup.Boot(new LaunchOptions { DataDirectory = dirA.Path, Seed = 1 });
        HeadlessHost.Run(a, 1);
        var dataA = DataManager.instance!;
        var menuA = MainMenu.instance!;
        // A value unlike the starting 0, so that a leak into the second engine would show.
        dataA.Coins = 111;

        using var b = GameSetup.Boot(new LaunchOptions { DataDirectory = dirB.Path, Seed = 2 });
        HeadlessHost.Run(b, 1);
        var dataB = DataManager.instance!;
        Assert.NotSame(dataA, dataB);
        Assert.NotSame(menuA, MainMenu.instance);
        Assert.Equal(0, dataB.Coins);

        // The first engine lives on: stepping it makes its own instances current again.
        Assert.False(a.Engine.IsShutDown);
        HeadlessHost.Run(a, 1);
        Assert.Same(dataA, DataManager.instance);
        Assert.Same(menuA, MainMenu.instance);
        Assert.Equal(111, DataManager.instance!.Coins);
        // Asked directly, each registry gives its own object whichever engine is current; here b
        // is not.
        Assert.Same(dataA, a.Engine.Instances.Get<DataManager>());
        Assert.Same(dataB, b.Engine.Instances.Get<DataManager>());
    }

    [Fact]
    public async Task EnginesOnTwoThreads_DoNotSeeEachOther()
    {
        async Task<long> Play(long coins)
        {
            // Hands control back at once, so that all three calls are under way together instead
            // of one after another.
            await Task.Yield();
            using var dir = new TempDataDir();
            using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = (int)coins });
            HeadlessHost.Run(session, 1);
            DataManager.instance!.Coins = coins;
            for (int i = 0; i < 50; i++)
            {
                HeadlessHost.Run(session, 1);
                // After this the method may go on on another thread. The next read comes before
                // any new step, so the current engine has to follow the async flow and not the
                // thread.
                await Task.Yield();
                Assert.Equal(coins, DataManager.instance!.Coins);
            }
            return DataManager.instance!.Coins;
        }

        var results = await Task.WhenAll(Play(5), Play(7), Play(9));
        Assert.Equal(new long[] { 5, 7, 9 }, results);
    }

    [Fact]
    public void InstanceRegistry_LiveForgetsAGoneObject_GetKeepsIt()
    {
        using var e = TestEngine.Create();
        var go = e.CreateObject("thing");
        var r = go.AddComponent<Recorder>(c => c.Log = new List<string>());
        // The same object is then asked for in two ways: Live gives null once it is destroyed,
        // while Get still returns it, so callers of Get must check for themselves.
        e.Instances.Set(r);
        Assert.Same(r, e.Instances.Live<Recorder>());
        go.Destroy();
        e.Step(0.01f);
        Assert.Null(e.Instances.Live<Recorder>());
        Assert.Same(r, e.Instances.Get<Recorder>());
        // The first call with a key returns true and later ones false, which lets a caller run
        // something once per key.
        Assert.True(e.Instances.Once("flag"));
        Assert.False(e.Instances.Once("flag"));
        Assert.True(e.Instances.HasRun("flag"));
    }
}
