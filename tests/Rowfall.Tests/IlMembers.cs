/*
 * Walks the raw IL bytes of a method one instruction at a time and yields the members whose
 * metadata tokens it meets. The opcode table, built once, tells how each operand is encoded, and
 * that decides how far to move on. Every operand size must be right, since one wrong step would
 * make later operand bytes read as opcodes. Both public methods are lazy iterators, so their work
 * happens while the caller enumerates.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Rowfall.Tests;

/// <summary>The types, fields and methods a compiled method body names, read from its IL.</summary>
internal static class IlMembers
{
    /// <summary>
    /// Keyed by the opcode's signed 16-bit value. Two-byte opcodes are therefore negative: ceq,
    /// 0xFE01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<MemberInfo> Of(MethodBase method)
    {
        // Abstract and extern methods have no IL body and give an empty sequence.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            yield break;
        // A token inside generic code may refer to the type's or the method's own parameters, and
        // ResolveMember needs these arguments to resolve it.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE introduces a two-byte opcode, so the next byte is joined to it. The cast must
            // be unchecked because 0xFE00 and above exceed the largest short.
            if (value == 0xFE)
                value = unchecked((short)(0xFE00 | il[pos++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    int token = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    MemberInfo? member = null;
                    // A token that can't be resolved is left out. The position has already moved
                    // past it, so the walk stays in step.
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member != null)
                        yield return member;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    pos += 1;
                    break;
                case OperandType.InlineVar:
                    pos += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    pos += 8;
                    break;
                // A switch holds a count and then that many four-byte targets: with three targets,
                // 4 + 4 * 3 = 16 bytes are skipped.
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, pos);
                    pos += 4 + 4 * n;
                    break;
                // The remaining operand kinds, such as int constants, long branches, strings and
                // 32-bit floats, take four bytes.
                default:
                    pos += 4;
                    break;
            }
        }
    }

    /// <summary>Every method and constructor declared by a type and its nested types (compiler-made ones
    /// included: lambdas, iterators).</summary>
    public static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            yield return m;
        // GetNestedTypes returns direct children, so the recursion is what reaches a type nested
        // deeper.
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var m in MethodsOf(nested))
                yield return m;
    }
}
