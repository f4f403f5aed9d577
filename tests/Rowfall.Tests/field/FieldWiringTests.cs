/*
 * Checks in two ways that the field's classes are handed their collaborators instead of searching
 * for them. One test walks the IL of their methods and collects each member that IsLookup
 * recognises, and a second proves that this search can find something. The last enters both game
 * scenes and inspects the fields set on the brick template, the brick generator and the shooter.
 */
using System.Reflection;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Field;

/// <summary>The field finds nothing at run time: its collaborators are fields the scene sets, so no method body of
/// the field's classes reads the engine's registry, a class-wide <c>instance</c> or the scene index; and the scenes
/// do set them.</summary>
public sealed class FieldWiringTests
{
    /// <summary>
    /// Property reads appear in IL as calls to get_ methods, hence the names. get_instance counts
    /// on any class, while get_Instances counts only on Engine.
    /// </summary>
    private static bool IsLookup(MemberInfo member) => member switch
    {
        MethodBase { DeclaringType: { } t } m when t == typeof(InstanceRegistry) => true,
        MethodBase { Name: "get_instance" } => true,
        MethodBase { Name: "get_ActiveSceneIndex" } => true,
        MethodBase { DeclaringType: { } t } when t == typeof(Engine) && member.Name is "get_Instances" => true,
        _ => false,
    };

    [Fact]
    public void No_method_of_the_field_looks_a_collaborator_up()
    {
        var lookups = new List<string>();
        foreach (var type in typeof(BrickManager).Assembly.GetTypes())
        {
            // The namespace is compared exactly, so types in a namespace below it are not
            // examined.
            if (type.Namespace != typeof(BrickManager).Namespace || type.IsNested)
                continue;
            foreach (var method in IlMembers.MethodsOf(type))
                foreach (var member in IlMembers.Of(method))
                    if (IsLookup(member))
                        lookups.Add($"{type.Name}.{method.Name} → {member.DeclaringType?.Name}.{member.Name}");
        }
        // All finds are collected before failing, so one run lists them all; repeats are dropped
        // only from the message.
        Assert.True(lookups.Count == 0, "lookups in field/:\n" + string.Join("\n", lookups.Distinct()));
    }

    [Fact]
    public void The_check_sees_a_lookup_in_a_method_body()
    {
        // DataManager reaches the achievement text through the registry (state/ may).
        var members = IlMembers.MethodsOf(typeof(DataManager)).SelectMany(IlMembers.Of);
        // Guards the test above: if the IL reader or IsLookup stopped matching, that test would
        // find nothing and pass.
        Assert.Contains(members, IsLookup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_game_scenes_give_the_brick_template_its_collaborators(bool battle)
    {
        using var game = new Rowfall.Tests.Battle.BattleGame();
        game.EnterMenu();
        if (battle)
            game.StartBattle("Easy", frames: 1);
        else
        {
            Rowfall.Tests.Ui.ScreenPresses.PressMiddle(game.Engine, "PlayEndlessMode");
            game.Frames(1);
        }
        var generator = game.Engine.FindComponent<GenerateBricks>()!;
        // The template is inspected because bricks are instantiated from it, so what it lacks they
        // would lack too.
        var brick = generator.enemyTemplate!.GetComponent<BrickManager>()!;
        Assert.Same(DataManager.instance, brick.data);
        Assert.NotNull(brick.sounds);
        Assert.NotNull(brick.runEnd);
        Assert.NotNull(brick.playerEffects);
        Assert.NotNull(brick.bonusAnnouncer);
        Assert.Equal(battle, brick.inBattle);
        // Exactly one of the two text sets is present: battleTexts in a battle, runTexts in the
        // endless game.
        Assert.Equal(battle, brick.battleTexts != null);
        Assert.Equal(!battle, brick.runTexts != null);
        Assert.Equal(battle, brick.enemyEffects != null);
        Assert.Same(brick.playerEffects, generator.playerEffects);
        // In the endless game the brick's enemyEffects is null, as just checked, so this also
        // requires null on the generator.
        Assert.Same(brick.enemyEffects, generator.enemyEffects);
        Assert.Same(DataManager.instance, generator.data);
        Assert.Same(DataManager.instance, game.Engine.FindComponent<Shooter>()!.data);
    }
}
