namespace Probe;

/// <summary>Finds the probe's built DLL so tests can start it with 'dotnet'.</summary>
public static class ProbeLocator
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Probe.dll");
}
