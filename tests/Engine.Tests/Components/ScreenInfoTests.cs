using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class ScreenInfoTests
{
    // window, camera half-height (0: no camera, the default view), a view point and the pixel it lands on
    [Theory]
    [InlineData(1500, 1000, 0f, 0f, 0f, 750f, 500f)]
    [InlineData(2000, 1000, 0f, 7.5f, 5f, 1750f, 1000f)]     // pillarbox: bars of 250
    [InlineData(1500, 1200, 0f, -7.5f, -5f, 0f, 100f)]       // letterbox: bars of 100
    [InlineData(1500, 1000, 4f, 6f, -4f, 1500f, 0f)]         // a smaller camera shows less of the view
    public void View_and_screen_map_through_the_letterbox_both_ways_whatever_the_camera_does(int width, int height, float camSize, float vx, float vy, float sx, float sy)
    {
        var d = Fx.Driver();
        var screen = d.Runtime.Screen;
        screen.Resize(width, height, 1.5f);
        var cam = d.Runtime.MainCamera!;
        // view units do not move with the camera
        cam.GameObject.Position = new Vector3(3, -2, -10);
        Camera? used = camSize > 0 ? cam : null;
        if (used != null) used.OrthographicSize = camSize;

        var at = screen.ViewToScreen(new Vector2(vx, vy), used);
        Assert.Equal(sx, at.X, 2);
        Assert.Equal(sy, at.Y, 2);
        var back = screen.ScreenToView(at, used);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
    }
}
