using Engine.Rendering;
using Game.content;

namespace Game.Tests.Menus;

[Collection("Economy statics")]
public sealed class MenuLightsTests : IDisposable
{
    readonly MenuFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The dusk sun stays the scene's light at every level (per vertex at the lowest); the two lamps
    // that play with the music are left off at the lowest level.
    [Theory]
    [InlineData(0, LightRenderMode.ForceVertex, false)]
    [InlineData(1, LightRenderMode.Auto, true)]
    [InlineData(4, LightRenderMode.Auto, true)]
    public void The_menu_sun_goes_per_vertex_and_its_lamps_off_at_the_lowest_level(int level, LightRenderMode sunMode, bool lamps)
    {
        fx.Store.SetInt("FirstStart", 1);
        fx.World.Rendering.Pipeline.SetQualityLevel(level);
        fx.World.Scenes.LoadNow(MenuScene.Name);
        var sun = fx.World.Find("Low Sun")!.GetComponent<Light>()!;
        Assert.Equal(sunMode, sun.RenderMode);
        Assert.True(sun.IsActiveAndEnabled);
        foreach (var name in new[] { "Lamp Left", "Lamp Right" })
        {
            var lamp = fx.World.Scenes.ActiveScene.RootObjects.Single(o => o.Name == name);
            Assert.Equal(lamps, lamp.ActiveSelf);
            Assert.Equal(LightRenderMode.Auto == sunMode ? LightRenderMode.Auto : LightRenderMode.ForceVertex, lamp.GetComponent<Light>()!.RenderMode);
        }
    }
}
