using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Rowfall.Platform;

/// <summary>
/// Puts a pooled copy's component back to its template's values without allocating: every field declared below
/// <see cref="Component"/> is copied from the template, references to objects, transforms and components of the
/// template going through the copy map; arrays and collections stay the copy's own (it got them when it was made,
/// see <see cref="Component.OnCloned"/>; <see cref="Component.OnReused"/> refills them where their content matters),
/// and so do fields marked <see cref="KeptOnReuseAttribute"/>.
/// One generated method per component type.
/// </summary>
internal static class ComponentCopier
{
    private delegate void Copier(Component source, Component target, Dictionary<object, object> map);

    private static readonly Dictionary<Type, Copier> s_copiers = new();

    public static void Copy(Component source, Component target, Dictionary<object, object> map)
    {
        Copier? copier;
        lock (s_copiers)
        {
            if (!s_copiers.TryGetValue(source.GetType(), out copier))
            {
                copier = Build(source.GetType());
                s_copiers[source.GetType()] = copier;
            }
        }
        copier(source, target, map);
    }

    /// <summary>The copy's counterpart of a template reference, or the reference itself (outside the template).</summary>
    public static object? Remap(object? value, Dictionary<object, object> map) =>
        value != null && map.TryGetValue(value, out var mapped) ? mapped : value;

    private static bool IsMapped(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static bool IsOwned(Type t) =>
        t.IsArray || typeof(ICollection).IsAssignableFrom(t)
        || t.GetInterfaces().Any(static i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    private static Copier Build(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null,
            new[] { typeof(Component), typeof(Component), typeof(Dictionary<object, object>) }, typeof(ComponentCopier).Module,
            skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        var remap = typeof(ComponentCopier).GetMethod(nameof(Remap))!;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if ((!ft.IsValueType && IsOwned(ft)) || f.IsDefined(typeof(KeptOnReuseAttribute), false))
                    continue;
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, f);
                if (!ft.IsValueType && IsMapped(ft))
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, remap);
                    il.Emit(OpCodes.Castclass, ft);
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Copier)method.CreateDelegate(typeof(Copier));
    }
}
