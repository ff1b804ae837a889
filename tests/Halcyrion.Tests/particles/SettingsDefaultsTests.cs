/*
 * Pins the initial values of a new particle component, its setting bundles, bursts and attractors,
 * together with the numbering of the enumerations. Objects are built directly with new and never
 * enabled or stepped, so the values come from construction alone and no player is needed. Several
 * tests also compare two instances, since settings held in lists, arrays or bundles would leak
 * between effects if they were shared. Changing a default or an enumeration means changing the
 * expectation here as well.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class SettingsDefaultsTests
{
    [Fact]
    public void NewComponent_HoldsTheDocumentedDefaults()
    {
        var system = new ZEZUdavirezUystem();

        Assert.True(system.playOnAwake && system.loop && system.emit);
        Assert.Equal(2f, system.effectLength);
        Assert.Equal(1f, system.timeScale);
        Assert.False(system.useFixedDeltaTime);
        Assert.Equal(1f / 60f, system.fixedDeltaTime, 6);
        Assert.Equal(123456789, system.seed);
        // The capacity is the product of the buffer sides: 256 × 256 = 65,536.
        Assert.Equal((256, 256, 65536), (system.bufferWidth, system.bufferHeight, system.maxParticles));
        Assert.Equal(RenderTexturePrecision.Float, system.precision);
        Assert.Equal(3000, system.renderQueue);

        Assert.Empty(system.bursts);
        Assert.Equal(EmitterShape.Cone, system.emitterShape);
        // The last value is only a starting point: stepping a cone with these settings replaces
        // param4 with tan(25°) × 5, about 2.33.
        Assert.Equal((1f, 25f, 5f, 1f), (system.param1, system.param2, system.param3, system.param4));
        Assert.False(system.emitFromShell);
        Assert.True(system.emitFromBase);
        Assert.Equal(GPUSimulationSpace.World, system.simulationSpace);
        // The particle mesh bounds are built from this pair, with a size of twice the extents: 16
        // × 16 × 24.
        Assert.Equal(new Vector3(0, 0, 12), system.center);
        Assert.Equal(new Vector3(8, 8, 12), system.extents);
        Assert.Equal((16, 8, 128), (system.meshEmitterResolution, system.smeLayer, system.skinnedMeshEmitterResolution));

        Assert.Equal(ParticleType.Triangle, system.particleType);
        Assert.Equal(15f, system.followSpeed);

        Assert.Empty(system.attractors);
        Assert.Equal(16, system.meshTargetResolution);

        Assert.Equal(CollisionType.Off, system.collisionType);
        Assert.Equal(6, system.planePositions.Length);
        Assert.Equal(6, system.planeNormals.Length);
        Assert.Equal(6, system.planes.Length);
        // The six plane slots exist from the start but are empty, so code that walks the array
        // must expect null entries.
        Assert.All(system.planes, Assert.Null);
        Assert.Equal(new float[6], system.collisionDamping);
        Assert.Equal((1f, 1f, 0.1f), (system.depthCollisionDamping, system.dampingRandomness, system.depthCollisionDistance));

        Assert.Equal(ZEZUdavirezBlendMode.Additive, system.blendMode);
        Assert.Equal(LightMode.Off, system.lightMode);
        Assert.Equal(TextureSheetMode.Off, system.textureSheetMode);
        Assert.Equal((6, 6), (system.rows, system.columns));
        Assert.Equal(new Vector2(0.1f, 1f), system.minMaxStretch);
        Assert.Equal((0.05f, 0.1f, 1f), (system.motionVectorStrength, system.stretchMultiplier, system.aspectRatio));
        Assert.Equal((1f, 0f, 1f), (system.metallic, system.smoothness, system.indexOfRefraction));
        Assert.Equal(TurbulenceType.Off, system.turbulenceType);
        Assert.Equal(1f, system.Tightness);
    }

    [Fact]
    public void NewComponent_HoldsItsOwnBundlesWithTheirDefaults()
    {
        var system = new ZEZUdavirezUystem();

        Assert.Equal((2500f, 2500f), (system.emissionRate.value1, system.emissionRate.value2));
        Assert.Equal((5f, 5f), (system.startLifetime.value1, system.startLifetime.value2));
        // Size is the only start value here whose two numbers differ.
        Assert.Equal((0.1f, 0.22f), (system.startSize.value1, system.startSize.value2));
        Assert.Equal((5f, 5f), (system.startSpeed.value1, system.startSpeed.value2));
        Assert.Equal((0f, 0f), (system.startRotation.value1, system.startRotation.value2));
        Assert.Equal(ValueMode.Value, system.emissionRate.mode);
        Assert.Equal(CurveMode.Off, system.sizeOverLifetime.mode);
        Assert.Equal(CurveMode.Off, system.rotationOverLifetime.mode);
        Assert.Equal(ColorMode.Gradient, system.colorOverLifetime.mode);
        Assert.Equal(Color.White, system.colorOverLifetime.color1);
        // Sampled halfway, so a gradient that is white only at its ends would fail.
        Assert.Equal(Color.White, system.colorOverLifetime.gradient1.Evaluate(0.5f));
        Assert.Equal(1f, system.colorIntensityOverLifetime.value);
        Assert.Equal(25f, system.maxVelocity.value);
        Assert.Equal((0f, 0f, 0f), (system.gravity.value, system.inheritVelocityMultiplyer.value, system.airResistance.value));
        Assert.Equal((1f, 0f), (system.meshTargetStrength.value, system.onTarget.value));
        Assert.Equal(Vector3.Zero, system.forceOverLifetime.value1);
        Assert.Equal(ShadowCastingMode.Off, system.castShadows);
        Assert.False(system.receiveShadows);

        var other = new ZEZUdavirezUystem();
        // Bundles are reference types: a shared instance would make an edit to one component, or
        // to one curve of a pair, change the other as well. Equal values alone would not reveal
        // that.
        Assert.NotSame(system.startSize, other.startSize);
        Assert.NotSame(system.startSize.curve1, system.startSize.curve2);
        Assert.NotSame(system.gravity, system.airResistance);
    }

    [Fact]
    public void ShaderCurves_StartWithOneKey_OtherBundlesWithTwo()
    {
        var shaderCurve = new ShaderCurveBundle();
        Assert.Equal((1, 1), (shaderCurve.curve1.Length, shaderCurve.curve2.Length));
        Assert.Equal((1f, 1f, false), (shaderCurve.multiplier, shaderCurve.skew, shaderCurve.invert));
        Assert.Null(shaderCurve.bezier1);

        // The zeros passed in do not reach the curves, which still evaluate to 1 below.
        var bundles = new[] { new FloatCurveBundle(0, 0).curve1, new SingleFloatCurveBundle(0).curve, new Vector3CurveBundle().curve2_3 };
        Assert.All(bundles, c => Assert.Equal(2, c.Length));
        // 0.37 lies between the keys, so this checks that the curve is flat at 1 there and not
        // just at its ends.
        Assert.All(bundles, c => Assert.Equal(1f, c.Evaluate(0.37f)));
        // Integer curves are the exception among these bundles and start with one key, like the
        // shader curves.
        Assert.Equal(1, new IntCurveBundle().curve1.Length);
    }

    [Fact]
    public void CollectionSettings_AreNotSharedBetweenComponents()
    {
        var first = new ZEZUdavirezUystem();
        var second = new ZEZUdavirezUystem();
        // One list and one array stand for the two kinds of collection. A static or otherwise
        // shared default would carry both edits over to the second component.
        first.bursts.Add(new ZEZUdavirezUystemBurst());
        first.planePositions[0] = Vector4.One;

        Assert.Empty(second.bursts);
        Assert.Equal(Vector4.Zero, second.planePositions[0]);
    }

    /// <summary>
    /// The position of a name in its row is the number it must have, so "Playing" must be 3. A new
    /// member belongs at the end of both the enumeration and its row.
    /// </summary>
    [Theory]
    [InlineData(typeof(ZEZUdavirezUystemState), new[] { "Uninitialized", "Paused", "Stopped", "Playing" })]
    [InlineData(typeof(EmitterShape), new[] { "Point", "Edge", "Circle", "Box", "HemiSphere", "Sphere", "Cone", "Texture", "Mesh", "MeshFilter", "SkinnedMeshRenderer" })]
    [InlineData(typeof(ParticleType), new[] { "Point", "Triangle", "Billboard", "HorizontalBillboard", "VerticalBillboard", "StretchedTail", "StretchedBillboard", "Mesh", "Trails" })]
    [InlineData(typeof(ZEZUdavirezBlendMode), new[] { "Alpha", "Additive", "Screen", "Premultiplied", "Subtractive", "Multiply", "CutOff", "Opaque" })]
    [InlineData(typeof(CurveMode), new[] { "Off", "Linear", "Smooth", "Curve", "RandomTwoCurves" })]
    [InlineData(typeof(ValueMode), new[] { "Value", "RandomTwoValues", "Curve", "RandomTwoCurves" })]
    [InlineData(typeof(ColorMode), new[] { "Color", "RandomTwoColors", "Gradient", "RandomTwoGradients" })]
    [InlineData(typeof(TextureSheetMode), new[] { "Off", "TextureSheet", "TextureSheetBlended", "TextureSheetMotionVectors" })]
    [InlineData(typeof(MeshBakeType), new[] { "Vertex", "Edge", "Triangle" })]
    public void Enumerations_NumberTheirMembersInStoredOrder(Type enumeration, string[] members)
    {
        // Content stores these as ints, so a reordered member would silently change old effects.
        for (var i = 0; i < members.Length; i++)
        {
            // GetName returns null for a number without a member, so a gap fails here just as a
            // swapped name does.
            Assert.Equal(members[i], Enum.GetName(enumeration, i));
        }

        // The loop looks only at the listed names; the count catches a member that was added
        // without extending the row.
        Assert.Equal(members.Length, Enum.GetValues(enumeration).Length);
    }

    [Fact]
    public void NewBurst_AndAttractor_HoldTheirDefaults()
    {
        var burst = new ZEZUdavirezUystemBurst();
        // Equal minimum and maximum give a new burst a fixed size of 150 until one of them is
        // changed.
        Assert.Equal((150, 150, 0f, 1f, false), (burst.minBurst, burst.maxBurst, burst.burstTime, burst.burstProbability, burst.playOnce));

        // The constructor accepts a null target and keeps it, so an attractor can exist before it
        // is given an object to follow.
        var attractor = new Attractor(null, 2f, 3f);
        Assert.Equal((null, 2f, 3f), (attractor.attractor, attractor.strength, attractor.attenuation));
    }
}
