/*
 * Checks how vector field text becomes a 3D texture and how the particle system owns it.
 * DeserializeVectorField passes over nine header numbers, reads the rest as comma-separated
 * triples, and stores each direction at unit length in a cube whose side comes from the number of
 * vectors. Other tests go through a system: reading a file again replaces and releases the old
 * texture, a bad file leaves it in place, and a separate scene object supplies the turbulence
 * matrix. Field builds well-formed input.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Tests.Particles;

public sealed class VectorFieldTests : IDisposable
{
    /// <summary>
    /// The same header, starting with 2, 2, 2, also precedes fields of 1000 and 4096 vectors, so
    /// the side does not come from it.
    /// </summary>
    private const string Header = "2, 2, 2, -1, -1, -1, 1, 1, 1,";
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void EightVectors_FillACubeOfTwo_XFastest_NormalisedWithAlphaOne()
    {
        var vectors = new[] { "0,0,0", "3,0,4", "0,2,0", "1,1,1", "-5,0,0", "0,0,-0.5", "0.000001,0,0", "1.5,-2,6" };
        var text = Header + "\n" + string.Join(",\n", vectors) + ",\n";

        var field = DeserializeVectorField(new TextAsset(text) { Name = "eight" });

        Assert.Equal((2, 2, 2, TextureFormat.RGBAFloat, false, TextureWrapMode.Repeat), (field.Width, field.Height, field.Depth, field.Format, field.MipChain, field.WrapMode));
        var texels = field.GetPixels();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), texels[0]);
        // (3, 0, 4) has length 5, hence 0.6 and 0.8.
        AssertColor(new Color(0.6f, 0f, 0.8f, 1f), texels[1]);
        AssertColor(new Color(0f, 1f, 0f, 1f), texels[2]);
        AssertColor(new Color(-1f, 0f, 0f, 1f), texels[4]);
        // A vector of length 0.000001 counts as zero; normalising it would give (1, 0, 0).
        Assert.Equal(new Color(0f, 0f, 0f, 1f), texels[6]);
        var last = Vector3.Normalize(new Vector3(1.5f, -2f, 6f));
        AssertColor(new Color(last.X, last.Y, last.Z, 1f), texels[7]);
    }

    /// <summary>
    /// A floating-point cube root can land just under the whole number, and cutting 9.99... down
    /// would give 9 instead of 10.
    /// </summary>
    [Theory]
    [InlineData(1000, 10)]
    [InlineData(4096, 16)]
    public void VectorCount_GivesTheCubesSide(int vectors, int side)
    {
        var field = DeserializeVectorField(Field(vectors));

        Assert.Equal((side, side, side), (field.Width, field.Height, field.Depth));
        AssertColor(new Color(0f, 1f, 0f, 1f), field.GetPixels()[^1]);
    }

    [Fact]
    public void Numbers_ReadWithAPoint_WhateverTheCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture that writes decimals with a comma and groups with a point, as German does.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Read with the current culture, the point could pass as a group separator and 0.5
            // become 5, which turns the direction.
            var field = DeserializeVectorField(new TextAsset(Header + string.Concat(Enumerable.Repeat("0.5,0,1,", 8))));

            var want = Vector3.Normalize(new Vector3(0.5f, 0f, 1f));
            AssertColor(new Color(want.X, 0f, want.Z, 1f), field.GetPixels()[3]);
        }
        finally
        {
            // Put back even when an assertion throws, or later code on this thread would run with
            // the comma culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// In order: two vectors, which make no cube; four values, which make no whole triple; fewer
    /// numbers than the header has; no text; and the right count with an entry that is no number.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7,8,9,1,0,0,1,0,0,")]
    [InlineData("1,2,3,4,5,6,7,8,9,1,0,0,0,")]
    [InlineData("1,2,3,")]
    [InlineData("")]
    [InlineData("2,2,2,-1,-1,-1,1,1,1,0,0,1,0,0,1,0,0,1,0,0,1,0,0,1,0,0,1,0,0,1,0,0,x,")]
    public void FileThatIsNoCubeOfNumbers_IsRefused_AndTheSystemKeepsItsField(string text)
    {
        var system = _test.AddSystem(s =>
        {
            s.fgaFile = Field(8);
            s.turbulenceType = TurbulenceType.VectorField;
        });
        var kept = system.vectorField!;

        system.fgaFile = new TextAsset(text) { Name = "broken" };
        var error = Assert.Throws<FormatException>(system.UpdateVectorfieldFile);

        Assert.Contains("\"broken\"", error.Message);
        // The new text has to be parsed before the old texture is released, or a failure would
        // leave the system without a live field.
        Assert.Same(kept, system.vectorField);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void Initialisation_ReadsTheFileAgain_ReleasingTheFieldItReplaces_AndBindsIt()
    {
        var system = _test.AddSystem(s =>
        {
            s.fgaFile = Field(8);
            s.turbulenceType = TurbulenceType.VectorField;
        });
        var first = system.vectorField!;
        var velocity = system.particleData!.calculateVelocity!;
        Assert.Same(first, velocity.GetTexture("_TurbulenceDDD"));
        Assert.True(velocity.IsKeywordEnabled("VECTORFIELDS"));
        Assert.False(velocity.IsKeywordEnabled("TEXTURE"));

        system.Initialize();

        Assert.False(first.IsAlive);
        // The velocity material was fetched before Initialize, so the new field must be bound on
        // that same material object.
        Assert.Same(system.vectorField, velocity.GetTexture("_TurbulenceDDD"));
        system.SceneObject.SetActive(false);
        Assert.Null(system.vectorField);
    }

    [Theory]
    [InlineData(GPUSimulationSpace.World)]
    [InlineData(GPUSimulationSpace.Local)]
    public void VectorFieldObject_StandsAtTheOriginForWorldSimulation_AtTheSystemForLocal(GPUSimulationSpace space)
    {
        var system = _test.AddSystem(s =>
        {
            s.turbulenceType = TurbulenceType.VectorField;
            s.simulationSpace = space;
            s.turbulenceFrequency.value1 = new Vector3(2f, 2f, 2f);
            s.Play();
        });
        // Moved after set-up, so the Local case passes only if the object's position is updated
        // when frames run.
        system.Transform.Position = new Vector3(3f, 4f, 5f);

        _test.Player.RunFrames(2, 1f / 60f);

        var placed = system.vectorFieldObject!;
        Assert.Equal("Vector field transform", placed.SceneObject.Name);
        // Without a parent the object does not inherit the system's motion; its position has to be
        // written.
        Assert.Null(placed.Parent);
        Assert.Equal(HideFlags.None, placed.SceneObject.HideFlags);
        Assert.Equal(space == GPUSimulationSpace.World ? Vector3.Zero : new Vector3(3f, 4f, 5f), placed.Position);
        Assert.Equal(placed.WorldToLocalMatrix, system.particleData!.calculateVelocity!.GetMatrix("_TurbulenceMatrix"));
    }

    [Fact]
    public void OtherTurbulence_DestroysTheVectorFieldObject_AndKeysTheTexture()
    {
        var system = _test.AddSystem(s => s.turbulenceType = TurbulenceType.VectorField);
        var placed = system.vectorFieldObject!.SceneObject;

        system.turbulenceType = TurbulenceType.Texture;
        system.Initialize();
        _test.Player.RunFrames(1, 1f / 60f);

        Assert.False(placed.IsAlive);
        Assert.Null(system.vectorFieldObject);
        var velocity = system.particleData!.calculateVelocity!;
        Assert.True(velocity.IsKeywordEnabled("TEXTURE"));
        Assert.False(velocity.IsKeywordEnabled("VECTORFIELDS"));
    }

    /// <summary>A field of <paramref name="vectors"/> vectors, all up but the first, which points along x.</summary>
    private static TextAsset Field(int vectors)
    {
        var text = new StringBuilder(Header);
        text.Append("1,0,0,");
        for (var i = 1; i < vectors; i++)
        {
            // Spaces around the numbers must be accepted, and 7.25 comes out as 1 after
            // normalising.
            text.Append(" 0, 7.25 ,0,");
        }

        return new TextAsset(text.ToString()) { Name = "field" };
    }

    private static void AssertColor(Color want, Color got)
    {
        Assert.Equal(want.R, got.R, 1e-6f);
        Assert.Equal(want.G, got.G, 1e-6f);
        Assert.Equal(want.B, got.B, 1e-6f);
        // Alpha is not part of the normalised vector, so it must match exactly, while the other
        // channels get room for rounding.
        Assert.Equal(want.A, got.A);
    }
}
