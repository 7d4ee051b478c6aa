/*
 * Checks how device records are read from and written to JSON through a chain of two resolvers. It
 * needs neither the bridge statics nor a host, so it stays outside the shared collection.
 */
using System.Text;
using Quorvel.Verdane.DisplayObstructions;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Permissions;

namespace Quorvel.Tests.NativeBridge;

public sealed class DeviceRecordTests
{
    private static readonly JsonResolver Chain = new JsonResolverChain(VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);

    [Fact]
    public void Obstruction_info_round_trips_in_key_order_and_prints_its_text_form()
    {
        var info = new DisplayObstructionsInfo
        {
            Orientation = "portrait",
            Obstructions = new() { new DisplayObstruction { X = 1, Y = 2, Width = 3, Height = 4, IsTransparent = true } },
            SafeArea = new DisplaySafeArea { Top = 5 },
        };
        var json = JsonChain.SerializeToString(info, Chain);
        // Key names and order are fixed: IsTransparent is written as "transparent" and comes
        // first, and unset edges are written as 0.
        Assert.Equal("{\"orientation\":\"portrait\",\"obstructions\":[{\"transparent\":true,\"x\":1,\"y\":2,\"width\":3,\"height\":4}],\"safeArea\":{\"top\":5,\"bottom\":0,\"left\":0,\"right\":0}}", json);

        var back = JsonChain.Deserialize<DisplayObstructionsInfo>(Encoding.UTF8.GetBytes(json), Chain);
        Assert.Equal("Orientation: portrait, Obstructions: Rect: X:1 Y:2 Width:3 Height:4, IsTransparent: True", back.ToString());
        // A null orientation prints as nothing but a null list prints as "null"; the safe area is
        // not part of the text.
        Assert.Equal("Orientation: , Obstructions: null", new DisplayObstructionsInfo().ToString());
    }

    [Fact]
    public void Permission_data_reads_any_order_skips_unknown_keys_and_keeps_defaults()
    {
        // The unknown key holds a nested array and object, which must be skipped whole for the
        // following key to be read. PermissionState is absent and keeps 0.
        var p = JsonChain.Deserialize<NativePermissionData>(
            Encoding.UTF8.GetBytes("{\"PermissionRequestsLeft\":2,\"extra\":[1,{}],\"Id\":null}"), Chain);
        Assert.Null(p.Id);
        Assert.Equal(0, p.PermissionState);
        Assert.Equal(2, p.PermissionRequestsLeft);
    }
}
