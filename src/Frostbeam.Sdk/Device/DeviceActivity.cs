namespace Frostbeam.Sdk.Device;

/// <summary>
/// The running application as the identifier calls are handed it. On the desktop all they need of it is the
/// folder where the installation keeps its data.
/// </summary>
public sealed class DeviceActivity
{
    public DeviceActivity(string? dataDirectory) => this.dataDirectory = dataDirectory ?? "";

    /// <summary>The installation's data folder; empty when there is none.</summary>
    public string dataDirectory { get; }
}
