namespace Rowfall.State;

/// <summary>The MS-NRBF primitive type codes the save files use.</summary>
internal enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
}
