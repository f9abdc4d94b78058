/*
 * Checks that a material's version number moves when a property really changes and stays still
 * when the same value is written again. One theory takes a table of paired setters, runs the first
 * setter twice and then the second, and reads the version after each run. A separate fact covers
 * values that a fresh material already reports as defaults, where the first write must still
 * count.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    /// <summary>
    /// The first action of a row must alter a new material and the second must write a different
    /// value to the same property, or the strict comparisons in the theory fail.
    /// </summary>
    public static TheoryData<string, Action<Material>, Action<Material>> Changes => new()
    {
        { "colour", m => m.Color = new Color(0.5f, 0.25f, 1f), m => m.Color = new Color(0.5f, 0.25f, 0.9f) },
        { "float", m => m.SetFloat("_Y0", 0f), m => m.SetFloat("_Y0", 0.5f) },
        { "int", m => m.SetInt("_Mode", 2), m => m.SetInt("_Mode", 3) },
        { "vector", m => m.SetVector("_V", Vector4.One), m => m.SetVector("_V", Vector4.Zero) },
        { "texture", m => m.MainTexture = Shared, m => m.MainTexture = null },
        { "offset", m => m.MainTextureOffset = new Vector2(0.25f, 0f), m => m.MainTextureOffset = new Vector2(0.5f, 0f) },
        { "tiling", m => m.MainTextureScale = new Vector2(3f, 3f), m => m.MainTextureScale = new Vector2(4f, 3f) },
        { "shader", m => m.Shader = "Unlit", m => m.Shader = "Standard" },
        { "queue", m => m.IsTransparent = true, m => m.IsTransparent = false },
        { "sides", m => m.DoubleSided = true, m => m.DoubleSided = false },
        { "keyword", m => m.EnableKeyword("_EMISSION"), m => m.DisableKeyword("_EMISSION") },
    };

    /// <summary>
    /// One instance for both runs of the texture setter; a new texture on each call would be a
    /// different value, not a repeat.
    /// </summary>
    static readonly Texture2D Shared = new(2, 2);

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_version_counts_changes_and_not_a_value_set_again(string what, Action<Material> set, Action<Material> change)
    {
        var m = new Material();
        int before = m.Version;
        set(m);
        int once = m.Version;
        Assert.True(once > before, what);
        // The same value again (a script writing its state every frame) leaves what the window derived.
        set(m);
        Assert.Equal(once, m.Version);
        change(m);
        Assert.True(m.Version > once, what);
    }

    [Fact]
    public void A_first_value_equal_to_the_default_still_counts_as_a_change()
    {
        // An unset property reads as a default but is not there: setting it makes it a property.
        var m = new Material();
        int before = m.Version;
        m.SetFloat("_Y0", 0f);
        Assert.True(m.HasProperty("_Y0"));
        Assert.True(m.Version > before);
        // Takes a new baseline, so the offset has to raise the version by itself.
        before = m.Version;
        m.MainTextureOffset = Vector2.Zero;
        Assert.True(m.Version > before);
    }
}
