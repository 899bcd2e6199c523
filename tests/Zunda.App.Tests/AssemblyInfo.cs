using Xunit;

// The app's screens share class-wide state (the main screen's statics), as on a phone: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class MasterStartValues
{
    // The main screen's starting values are read before the first test changes any of them.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Capture() => _ = Zunda.Testing.MasterStatics.Names.Count();
}
