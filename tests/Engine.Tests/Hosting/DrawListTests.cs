/*
 * Builds a draw list from objects created out of order, so the expected sequence has to come from
 * sorting.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Sprites_sort_by_order_then_farther_z_first_then_scene_order_and_ui_goes_on_top()
    {
        var d = Fx.Driver();
        var rt = d.Runtime;
        GameObject Make(string name, int order, float z, bool ui = false)
        {
            var go = rt.CreateObject(name);
            go.IsUi = ui;
            go.Position = new Vector3(0, 0, z);
            go.AddComponent<SpriteRenderer>().Order = order;
            return go;
        }
        Make("uiLow", -5, 0, ui: true);
        Make("front", 10, 0);
        // Three objects share order 3: farTie at z 2 comes first, then the two at z -1 in creation
        // order. The inactive hidden is left out, and uiLow ends last despite order -5.
        Make("nearTie", 3, -1);
        Make("farTie", 3, 2);
        Make("sameA", 3, -1);
        Make("back", -2, 0);
        Make("hidden", 50, 0).SetActive(false);
        var list = new DrawList();
        list.Build(rt);
        var names = list.Items.Select(i => i.Component.GameObject.Name).ToArray();
        Assert.Equal(new[] { "back", "farTie", "nearTie", "sameA", "front", "uiLow" }, names);
    }
}
