/*
 * Checks the desktop device identity against real files: each test case has its own temporary
 * root, in which a subfolder plays the data folder of one installation. An id is requested through
 * a DeviceActivity carrying that folder, then compared with what a second call, a new identity
 * object or the file on disk gives. Problems with the file are collected through onError, set at
 * construction so that the first call is covered.
 */
using Frostbeam.Sdk.Device;
using Xunit;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>The desktop's device identifiers: only an anonymous per-installation OAID, kept in the data folder.</summary>
[Trait("Category", "unit")]
public sealed class DesktopDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the random name keeps
    /// their files apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "frostbeam-device-tests-" + Guid.NewGuid().ToString("N"));

    public DesktopDeviceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Install(string name)
    {
        string d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        return d;
    }

    private string OaidFile(string dataDir) => Path.Combine(dataDir, DesktopDeviceIdentity.OaidFolder, DesktopDeviceIdentity.OaidFileName);

    [Fact]
    public void The_oaid_is_made_once_per_installation_and_survives_restarts_while_hardware_ids_stay_unknown()
    {
        string a = Install("a"), b = Install("b");
        var first = new DesktopDeviceIdentity();
        string? idA = first.GetOaid(new DeviceActivity(a));
        Assert.True(Guid.TryParseExact(idA, "D", out _), idA);
        Assert.Equal(idA, first.GetOaid(new DeviceActivity(a)));
        Assert.Equal(idA, new DesktopDeviceIdentity().GetOaid(new DeviceActivity(a))); // a later run
        // The same object must not hand folder a's id to folder b, so an id it remembers has to be
        // tied to its folder.
        Assert.NotEqual(idA, first.GetOaid(new DeviceActivity(b)));
        Assert.Equal(idA, File.ReadAllText(OaidFile(a)));
        Assert.False(File.Exists(OaidFile(a) + ".tmp"));

        Assert.Null(first.GetOaid(new DeviceActivity("")));
        Assert.Null(first.GetOaid(null));
        Assert.Null(first.GetImei(new DeviceActivity(a)));
        Assert.Null(first.GetAndroidId(new DeviceActivity(a)));
        Assert.Null(first.GetMacAddress());
        Assert.Equal(0, first.GetSdkVersion());
    }

    /// <summary>
    /// The rows are text that is no id, an empty file, and a GUID cut off after its fourth group.
    /// </summary>
    [Theory]
    [InlineData("not an id")]
    [InlineData("")]
    [InlineData("6f1c0a52-9d1e-4c61-a0f4")]
    public void A_damaged_id_file_is_replaced_by_a_new_id_and_reported_by_path_only(string content)
    {
        string a = Install("a");
        Directory.CreateDirectory(Path.GetDirectoryName(OaidFile(a))!);
        File.WriteAllText(OaidFile(a), content);
        var errors = new List<string>();
        var device = new DesktopDeviceIdentity { onError = errors.Add };
        string? id = device.GetOaid(new DeviceActivity(a));
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id, File.ReadAllText(OaidFile(a)));
        string error = Assert.Single(errors);
        Assert.Contains(OaidFile(a), error);
        Assert.DoesNotContain(id!, error);
    }

    [Fact]
    public void An_unwritable_folder_still_gives_an_id_for_the_run_and_reports_it()
    {
        // A plain file at the data folder's path makes creating anything beneath it fail, whatever
        // permissions the test runs with.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var errors = new List<string>();
        var device = new DesktopDeviceIdentity { onError = errors.Add };
        string? id = device.GetOaid(new DeviceActivity(blocker));
        Assert.True(Guid.TryParseExact(id, "D", out _));
        // Nothing could be saved under the blocker, so an equal second answer means the object
        // itself keeps the id for the run.
        Assert.Equal(id, device.GetOaid(new DeviceActivity(blocker)));
        Assert.Contains(errors, e => e.Contains("couldn't be written"));
    }
}
