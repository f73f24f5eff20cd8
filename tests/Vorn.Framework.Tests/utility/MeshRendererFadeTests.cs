/*
 * Runs Utility.MeshRendererFade on a renderer with three materials, steps the engine past the fade
 * and reads back the alphas. Alphas pair with materials by index, and objects without a renderer,
 * or null, must be ignored without a logged error.
 */
using VornEngine.Rendering;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class MeshRendererFadeTests
{
    /// <summary>
    /// No list fades all three to 0; a single 0.5 changes only the first and leaves the others at
    /// 1; the fourth entry, 0.9, has no material and is dropped.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f, 0f)]
    [InlineData(new[] { 0.5f }, 0.5f, 1f, 1f)]
    [InlineData(new[] { 0.25f, 0.75f, 0.1f, 0.9f }, 0.25f, 0.75f, 0.1f)]
    public void EachMaterialFadesToItsAlphaAndMaterialsWithoutOneAreLeftAlone(float[] alphas, float first, float second, float third)
    {
        using var h = new EngineHarness();
        Material[] materials = [new(Shader.Default), new(Shader.Grey), new(Shader.Default)];
        MeshRenderer renderer = new GameObject("crate").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;

        // The empty array in the test data stands for a null argument.
        Utility.MeshRendererFade(renderer.GameObject, alphas.Length == 0 ? null : alphas, 0.5f, null);
        h.Step(40);

        Assert.Equal([first, second, third], materials.Select(m => MathF.Round(m.Color.A, 4)));
        Assert.All(materials, m => Assert.Equal((1f, 1f, 1f), (m.Color.R, m.Color.G, m.Color.B)));
    }

    [Fact]
    public void AnObjectWithoutAMeshRendererIsLeftAlone()
    {
        using var h = new EngineHarness();
        Utility.MeshRendererFade(new GameObject("plain"), [0f], 0.5f, null);
        Utility.MeshRendererFade(null, null, 0.5f, null);
        h.Step();
        Assert.DoesNotContain(h.Log, line => line.StartsWith("Error:", StringComparison.Ordinal));
    }
}
