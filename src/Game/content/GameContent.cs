namespace Game.content;

/// <summary>Registers every scene and screen template the game builds in code.</summary>
public static class GameContent
{
    /// <summary>Registers the scenes and templates with <paramref name="world"/>.</summary>
    public static void RegisterAll(World world)
    {
        ShopTemplates.Register(world);
        ReticleEditorTemplate.Register(world);
        SettingsTemplate.Register(world);
        StartScene.Register(world);
        MenuScene.Register(world);
        RangeScene.Register(world);
        InventoryTemplate.Register(world);
        RoundScreens.Register(world);
        SimulationSetupTemplate.Register(world);
        ScopeCalculatorTemplate.Register(world);
        BallisticTableTemplate.Register(world);
        RangeCalculatorTemplate.Register(world);
        FrontendTemplates.Register(world);
        ExperimentScenes.Register(world);
        CarExperimentScenes.Register(world);
        WalkerScenes.Register(world);
        DemoScenes.Register(world);
    }

    /// <summary>The scene the program opens first.</summary>
    public const string FirstScene = MenuScene.Name;
}
