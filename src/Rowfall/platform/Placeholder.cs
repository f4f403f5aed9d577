namespace Rowfall.Platform; internal static class Placeholder {}
