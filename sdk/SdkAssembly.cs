namespace Tolvan;

/// <summary>Names the SDK's assembly for hosts that scan it for components and start-up hooks.</summary>
public static class SdkAssembly;
