/*
 * Checks the key bindings through whole engines that share one temporary data folder, so a later
 * engine reads the settings.json an earlier one left, as after a restart. NewEngine records each
 * engine it makes, and Dispose closes them before the folder goes. The tests change keys with Bind
 * and Reset, or write the file by hand before the first engine starts.
 */
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>The play keys: kept in settings.json by name, rebindable without two actions on one key, reset to the
/// defaults, and never on a key the menus and the aim need.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<Engine> _engines = [];

    public void Dispose()
    {
        foreach (var e in _engines)
            e.Dispose();
        _dir.Dispose();
    }

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        _engines.Add(engine);
        return engine;
    }

    [Fact]
    public void Defaults_then_a_binding_kept_across_restarts_a_taken_key_swapped_and_a_reset()
    {
        var keys = NewEngine().Keys;
        // Listed in the order of KeyBindings.Actions, from Pause to Speed.
        Assert.Equal([Key.P, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.X], KeyBindings.Actions.Select(a => keys[a]));

        Assert.True(keys.Bind(PlayAction.Bonus1, Key.Q));
        // Pause's key for the speed: the two swap, so no key does two things.
        Assert.True(keys.Bind(PlayAction.Speed, Key.P));
        Assert.Equal(Key.X, keys[PlayAction.Pause]);

        // The first engine is still open here, so Bind itself must have saved the keys, not the
        // engine's Dispose.
        var again = NewEngine().Keys;
        Assert.Equal(Key.Q, again[PlayAction.Bonus1]);
        Assert.Equal(Key.P, again[PlayAction.Speed]);
        Assert.Equal(Key.X, again[PlayAction.Pause]);
        Assert.Equal(PlayAction.Speed, again.ActionOf(Key.P));

        again.Reset();
        // The lambda starts a fresh engine for each action, so the defaults come from what Reset
        // saved.
        Assert.Equal([Key.P, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.X], KeyBindings.Actions.Select(a => NewEngine().Keys[a]));
        Assert.Contains("\"keys.speed\": \"X\"", File.ReadAllText(Path.Combine(_dir.Path, Settings.FileName)));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Left)]
    [InlineData(Key.Up)]
    [InlineData(Key.LeftShift)]
    public void Keys_the_menus_and_the_aim_use_cannot_be_bound(Key key)
    {
        var keys = NewEngine().Keys;
        Assert.False(keys.Bind(PlayAction.Pause, key));
        Assert.Equal(Key.P, keys[PlayAction.Pause]);
    }

    [Fact]
    public void A_damaged_or_edited_file_gives_defaults_where_it_is_wrong()
    {
        // Each wrong entry fails in its own way: no such key, a reserved key, a key already taken
        // by bonus2, and a number, which enum parsing would accept as a key. Only bonus2 keeps
        // what the file says.
        File.WriteAllText(Path.Combine(_dir.Path, Settings.FileName),
            "{ \"keys.pause\": \"Nonsense\", \"keys.bonus1\": \"Escape\", \"keys.bonus2\": \"K\", \"keys.bonus3\": \"K\", \"keys.speed\": \"21\" }");
        var keys = NewEngine().Keys;

        Assert.Equal(Key.P, keys[PlayAction.Pause]);
        Assert.Equal(Key.D1, keys[PlayAction.Bonus1]);
        Assert.Equal(Key.K, keys[PlayAction.Bonus2]);
        Assert.Equal(Key.D3, keys[PlayAction.Bonus3]);
        Assert.Equal(Key.X, keys[PlayAction.Speed]);
    }
}
