/*
 * Loads every type of the compiled game assembly, derives its folder from its namespace, and fails
 * when a type refers to a folder that its row in the table doesn't list. References gathers what a
 * type names: signatures come from reflection, method bodies from BodyReferences, which reads them
 * through IlMembers. Folder and Outer reduce nested types to their outermost type first. The
 * second test guards the first, which would still pass on signatures alone if the reading of
 * bodies stopped finding anything.
 */
using System.Reflection;
using Rowfall.Platform;

namespace Rowfall.Tests;

/// <summary>
/// The game's folders depend one way: scenes → replay → menus, online, battle, bonus → field → state → platform (art stands
/// on platform alone). Checked on the compiled game: signatures and every type, field and method the code names.
/// </summary>
public sealed class FolderArrowsTests
{
    private const string Root = "Rowfall.";

    /// <summary>
    /// These four folders may use one another freely. Spreading the group into their own rows also
    /// lists each folder under itself, which has no effect because the check skips references
    /// within a folder.
    /// </summary>
    private static readonly string[] UpperGroup = ["Menus", "Online", "Battle", "Bonus"];

    // Folder → the folders it may use (besides itself).
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Platform"] = [],
        ["Art"] = ["Platform"],
        ["State"] = ["Platform"],
        ["Field"] = ["State", "Platform"],
        ["Menus"] = [.. UpperGroup, "Field", "State", "Platform"],
        ["Online"] = [.. UpperGroup, "Field", "State", "Platform"],
        ["Battle"] = [.. UpperGroup, "Field", "State", "Platform"],
        ["Bonus"] = [.. UpperGroup, "Field", "State", "Platform"],
        ["Replay"] = [.. UpperGroup, "Field", "State", "Platform"],
        // Scripted players (--autoaim): they press what a player presses.
        ["Pilots"] = [.. UpperGroup, "Field", "State", "Platform"],
        ["Scenes"] = [.. UpperGroup, "Pilots", "Replay", "Field", "State", "Platform", "Art"],
        // Studies: they play the real scenes headless.
        ["Tools"] = ["Scenes", "Pilots", .. UpperGroup, "Replay", "Field", "State", "Platform", "Art"],
    };

    [Fact]
    public void EveryFolder_UsesOnlyTheFoldersBelowIt()
    {
        var game = typeof(Engine).Assembly;
        // Holds outermost type names, so many uses between the same two types give one line, and
        // the ordinal order keeps the failure text stable between runs.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes())
        {
            var from = Folder(type);
            // The compiler's own helpers (collection literals, static data) live outside every folder.
            if (from == null && Outer(type).Name.StartsWith('<'))
                continue;
            // A type in a new folder fails here until the folder gets a row in Allowed. The same
            // goes for a type directly in the namespace "Rowfall", for which Folder returns null.
            Assert.True(from != null && Allowed.ContainsKey(from), $"{type.FullName} is in no known folder");
            foreach (var used in References(type))
            {
                // Skips library types, game types outside any folder and references within the
                // same folder; what is left crosses a folder border.
                if (used.Assembly != game || Folder(used) is not { } to || to == from)
                    continue;
                if (!Allowed[from!].Contains(to))
                    wrong.Add($"{from} → {to}: {Outer(type).FullName} uses {Outer(used).FullName}");
            }
        }
        Assert.True(wrong.Count == 0, "arrows pointing up:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void TheCheck_SeesAReferenceInsideAMethodBody()
    {
        // Field's brick reaches the effects only through what field itself declares (a field of type IPlayerEffects);
        // only its method bodies name the label's number formatting.
        var used = References(typeof(Rowfall.Field.BrickManager)).Select(t => t.FullName).ToHashSet();
        Assert.Contains(typeof(Rowfall.Field.IPlayerEffects).FullName, used);
        Assert.Contains(typeof(NumberText).FullName, used);
    }

    private static string? Folder(Type type)
    {
        var ns = Outer(type).Namespace;
        if (ns == null || !ns.StartsWith(Root, StringComparison.Ordinal))
            return null;
        // Keeps the first segment after the root: "Rowfall.Platform.Ads" leaves "Platform.Ads" and
        // gives "Platform", while "Rowfall.Field" has no further dot and gives "Field".
        var rest = ns[Root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Climbs to the outermost declaring type, so closures and iterator classes made by the
    /// compiler count as part of the type whose code they hold.
    /// </summary>
    private static Type Outer(Type type)
    {
        while (type.DeclaringType != null)
            type = type.DeclaringType;
        return type;
    }

    private static HashSet<Type> References(Type type)
    {
        // DeclaredOnly leaves inherited members out; they are counted for the base type that
        // declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new HashSet<Type>();
        // Adds a type and the types it is built from: List<Brick[]> adds itself, then Brick[],
        // then Brick. A type already in the set ends the recursion, and open parameters such as T
        // are dropped because they belong to no folder.
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter || !found.Add(t))
                return;
            if (t.HasElementType)
                Add(t.GetElementType());
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments())
                    Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces())
            Add(i);
        foreach (var f in type.GetFields(all))
            Add(f.FieldType);
        foreach (var p in type.GetProperties(all))
            Add(p.PropertyType);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi)
                Add(mi.ReturnType);
            foreach (var p in m.GetParameters())
                Add(p.ParameterType);
            foreach (var t in BodyReferences(m))
                Add(t);
        }
        return found;
    }

    /// <summary>
    /// Turns each member named in the body into types. A field gives its declaring type and its own
    /// type; a method gives its declaring type, its return type and its generic arguments. A call
    /// such as AddComponent&lt;X&gt;() therefore counts as a use of X.
    /// </summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        foreach (var member in IlMembers.Of(method))
        {
            switch (member)
            {
                case Type t:
                    yield return t;
                    break;
                case FieldInfo f:
                    yield return f.DeclaringType!;
                    yield return f.FieldType;
                    break;
                case MethodBase m:
                    yield return m.DeclaringType!;
                    if (m is MethodInfo mi)
                        yield return mi.ReturnType;
                    foreach (var g in m.IsGenericMethod ? m.GetGenericArguments() : [])
                        yield return g;
                    break;
            }
        }
    }
}
