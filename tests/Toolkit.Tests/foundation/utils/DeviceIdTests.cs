/*
 * Checks that the device id is created once, stored in PlayerPrefs and read back from there, and
 * that model and operating system names are not blank.
 */
using Snugfit.Engine;
using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

public class DeviceIdTests
{
    [Fact]
    public void Id_is_generated_once_and_kept_in_the_preferences()
    {
        // Removes any id already stored, so that the next call has to generate one.
        PlayerPrefs.DeleteKey(DeviceUtility.DeviceIdKey);
        var id = DeviceUtility.GetDeviceUniqueId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
        Assert.Equal(id, PlayerPrefs.GetString(DeviceUtility.DeviceIdKey));
    }

    [Fact]
    public void Stored_id_is_used_as_it_is()
    {
        // This text is not 32 hex digits, so the test also shows that a stored id is returned
        // without a format check.
        PlayerPrefs.SetString(DeviceUtility.DeviceIdKey, "kept-from-last-run");
        try
        {
            Assert.Equal("kept-from-last-run", DeviceUtility.GetDeviceUniqueId());
        }
        finally
        {
            PlayerPrefs.DeleteKey(DeviceUtility.DeviceIdKey);
        }
    }

    [Fact]
    public void Model_and_os_are_named()
    {
        Assert.False(string.IsNullOrWhiteSpace(DeviceUtility.GetDeviceOs()));
        Assert.False(string.IsNullOrWhiteSpace(DeviceUtility.GetDeviceModel()));
        Assert.Equal(DeviceUtility.GetDeviceModel(), DeviceUtility.GetDeviceModel());
    }
}
