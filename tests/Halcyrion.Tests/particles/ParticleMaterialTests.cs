/*
 * Checks what the particle system writes to its material: blend factors, shader, keywords,
 * textures and per-step values, along with the shadows, layer and visibility of its holders.
 * Settings given to AddSystem are in place before the system wakes, so reading the material
 * straight afterwards shows the result of initialisation. Other tests call a setter or Initialize
 * on the running system, or advance it by a step, to separate what is stored in the settings from
 * what only reaches the material. Keywords add up on a material, so many checks are about the ones
 * that must be off.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class ParticleMaterialTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The numbers are the source and destination factors expected on the material. Alpha and
    /// Subtractive share the pair 5 and 10, so the factors alone do not tell these two modes apart.
    /// </summary>
    [Theory]
    [InlineData(ZEZUdavirezBlendMode.Alpha, 5, 10)]
    [InlineData(ZEZUdavirezBlendMode.Additive, 1, 1)]
    [InlineData(ZEZUdavirezBlendMode.Screen, 2, 1)]
    [InlineData(ZEZUdavirezBlendMode.Premultiplied, 1, 10)]
    [InlineData(ZEZUdavirezBlendMode.Subtractive, 5, 10)]
    [InlineData(ZEZUdavirezBlendMode.Multiply, 2, 10)]
    [InlineData(ZEZUdavirezBlendMode.Opaque, 1, 0)]
    public void Initialisation_WritesTheBlendFactorsOfTheMode(ZEZUdavirezBlendMode mode, int src, int dst)
    {
        var system = _test.AddSystem(s => s.blendMode = mode);

        Assert.Equal((src, dst), (system.particleMaterial!.GetInt("_Src"), system.particleMaterial.GetInt("_Dst")));
    }

    [Fact]
    public void CutOff_LeavesTheFactorsAndShaderAsTheyWere()
    {
        var material = new Material("ZEZUdavirezu/ParticleStandard");
        // No mode in the table above writes 9 as its source factor, so finding it afterwards
        // proves that CutOff wrote none.
        material.SetInt("_Src", 9);
        var system = _test.AddSystem(s => (s.particleMaterial, s.blendMode, s.lightMode) = (material, ZEZUdavirezBlendMode.CutOff, LightMode.Standard));

        Assert.Same(material, system.particleMaterial);
        Assert.Equal(9, material.GetInt("_Src"));
        Assert.Equal("ZEZUdavirezu/ParticleStandard", material.ShaderName);
    }

    [Fact]
    public void BlendSetter_StoresTheModeAndPutsTheUnlitShaderOn()
    {
        // A lit mode is chosen so that the switch to the unlit shader can be seen. With
        // LightMode.Off the shader name would be the same before and after.
        var system = _test.AddSystem(s => s.lightMode = LightMode.Standard);
        Assert.Equal("ZEZUdavirezu/ParticleStandard", system.particleMaterial!.ShaderName);

        system.SetBlendMode(ZEZUdavirezBlendMode.Alpha);
        Assert.Equal("ZEZUdavirezu/ZEZUdavirezu", system.particleMaterial.ShaderName);
        Assert.Equal((5, 10), (system.particleMaterial.GetInt("_Src"), system.particleMaterial.GetInt("_Dst")));

        // The setter stores the mode, but Opaque leaves the factors of the previous mode on the
        // material. They stay at 5 and 10 until the next initialisation writes 1 and 0.
        system.SetBlendMode(ZEZUdavirezBlendMode.Opaque);
        Assert.Equal(ZEZUdavirezBlendMode.Opaque, system.blendMode);
        Assert.Equal((5, 10), (system.particleMaterial.GetInt("_Src"), system.particleMaterial.GetInt("_Dst")));

        // Recreating works from the stored settings. It applies the Opaque factors and brings back
        // the shader of lightMode, which SetBlendMode had replaced but not changed in the
        // settings.
        system.ForceRecreateParticles();
        Assert.Equal((1, 0), (system.particleMaterial.GetInt("_Src"), system.particleMaterial.GetInt("_Dst")));
        Assert.Equal("ZEZUdavirezu/ParticleStandard", system.particleMaterial.ShaderName);
    }

    [Theory]
    [InlineData(LightMode.Off, "ZEZUdavirezu/ZEZUdavirezu")]
    [InlineData(LightMode.Standard, "ZEZUdavirezu/ParticleStandard")]
    [InlineData(LightMode.Refraction, "ZEZUdavirezu/ZEZUdavirezuRefraction")]
    public void LightMode_PicksTheShaderThatStays(LightMode mode, string shader)
    {
        // The name is read once the system has fully woken, so it is the last shader put on,
        // whatever was set on the way.
        var system = _test.AddSystem(s => s.lightMode = mode);

        Assert.Equal(shader, system.particleMaterial!.ShaderName);
        Assert.NotNull(system.particleMaterial.Shader);
    }

    [Fact]
    public void UnknownLightMode_WithoutAMaterial_LeavesTheSystemWithoutOne()
    {
        // 9 is no defined light mode, so no shader is chosen and no material is made.
        var system = _test.AddSystem(s => s.lightMode = (LightMode)9);

        Assert.Null(system.particleMaterial);
        // The frames must run through without a material: each write to it has to cope with null,
        // and the system still reaches Playing.
        _test.Player.RunFrames(2);
        Assert.Equal(ZEZUdavirezUystemState.Playing, system.state);
    }

    [Fact]
    public void ZBufferSetter_HoldsOnlyUntilTheNextInitialisation()
    {
        var system = _test.AddSystem();
        Assert.Equal(0, system.particleMaterial!.GetInt("_ZWrite"));

        // The setter writes to the material and leaves useZbuffer alone. Initialize reads that
        // field, still false, and therefore puts the 0 back.
        system.SetZBuffer(true);
        Assert.Equal(1, system.particleMaterial.GetInt("_ZWrite"));
        Assert.False(system.useZbuffer);

        system.Initialize();
        Assert.Equal(0, system.particleMaterial.GetInt("_ZWrite"));
    }

    /// <summary>
    /// Keywords are matched by their exact text, so H_BILLBORD has to be written here just as the
    /// system writes it. Trails has no keyword in this set, hence the null.
    /// </summary>
    public static TheoryData<ParticleType, string?> TypeKeywords => new()
    {
        { ParticleType.Point, "POINT" },
        { ParticleType.Triangle, "TRIANGLE" },
        { ParticleType.Billboard, "BILLBOARD" },
        { ParticleType.HorizontalBillboard, "H_BILLBORD" },
        { ParticleType.VerticalBillboard, "V_BILLBOARD" },
        { ParticleType.StretchedTail, "TS_BILLBOARD" },
        { ParticleType.StretchedBillboard, "S_BILLBOARD" },
        { ParticleType.Mesh, "MESH" },
        { ParticleType.Trails, null },
    };

    [Theory]
    [MemberData(nameof(TypeKeywords))]
    public void ParticleType_EnablesExactlyItsKeyword(ParticleType type, string? keyword)
    {
        // Starts as Billboard and then passes through Point, so keywords from earlier types exist
        // that the call under test has to clear.
        var system = _test.AddSystem(s => s.particleType = ParticleType.Billboard);
        system.SetParticleTypeKeyword(ParticleType.Point);
        system.particleType = type;

        system.SetParticleTypeKeyword(type);
        // Runs last because it must not disturb the type keyword. It takes no argument and can
        // learn the type only from the field, which is why particleType is assigned as well.
        system.SetLightMode();

        string[] all = ["POINT", "TRIANGLE", "BILLBOARD", "H_BILLBORD", "V_BILLBOARD", "TS_BILLBOARD", "S_BILLBOARD", "MESH", "ANIMATED_MESH"];
        var on = system.particleMaterial!.ShaderKeywords.Intersect(all).ToArray();
        // Intersecting with the whole set catches a leftover keyword as well as a missing one.
        // ANIMATED_MESH is in the set although no type in the table enables it.
        Assert.Equal(keyword is null ? [] : [keyword], on);
        Assert.Equal(type == ParticleType.Trails, system.particleMaterial.IsKeywordEnabled("TRAILS"));
    }

    [Fact]
    public void SheetAndLifetimeCurveKeywords_AreExclusiveWithinTheirSet()
    {
        var system = _test.AddSystem();
        var material = system.particleMaterial!;

        system.SetTextureSheetKeyword(TextureSheetMode.TextureSheet);
        // Two modes are set in a row on purpose. The second has to switch the first one's keyword
        // off, as both names share the prefix and both would be listed.
        system.SetTextureSheetKeyword(TextureSheetMode.TextureSheetMotionVectors);
        Assert.Equal(["TEXTURESHEET_MOTIONVECTORS"], material.ShaderKeywords.Where(k => k.StartsWith("TEXTURESHEET", StringComparison.Ordinal)));
        system.SetTextureSheetKeyword(TextureSheetMode.Off);
        Assert.DoesNotContain(material.ShaderKeywords, k => k.StartsWith("TEXTURESHEET", StringComparison.Ordinal));

        // Size and rotation keywords differ only in their endings. Setting the rotation must leave
        // the size keyword on, and a second size mode must replace the first.
        system.SetSizeOverLifetimeKeyword(CurveMode.Linear);
        system.SetSizeOverLifetimeKeyword(CurveMode.RandomTwoCurves);
        system.SetRotationOverLifetimeKeyword(CurveMode.Smooth);
        Assert.Equal(["RANDOM2CURVES_SIZE"], material.ShaderKeywords.Where(k => k.EndsWith("_SIZE", StringComparison.Ordinal)));
        Assert.Equal(["SMOOTH_ROTATION"], material.ShaderKeywords.Where(k => k.EndsWith("_ROTATION", StringComparison.Ordinal)));
        // An undefined mode still clears the old keyword and then enables none.
        system.SetSizeOverLifetimeKeyword((CurveMode)9);
        Assert.DoesNotContain(material.ShaderKeywords, k => k.EndsWith("_SIZE", StringComparison.Ordinal));
    }

    /// <summary>
    /// The skew is held between 0.1 and 15: 20 comes down to 15, 0 goes up to 0.1 and 3 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(20f, 15f)]
    [InlineData(0f, 0.1f)]
    [InlineData(3f, 3f)]
    public void LinearSizeOverLifetime_ClampsAndStoresTheSkew(float skew, float uploaded)
    {
        var system = _test.AddSystem(s =>
        {
            s.sizeOverLifetime.mode = CurveMode.Linear;
            s.sizeOverLifetime.skew = skew;
            s.sizeOverLifetime.multiplier = 2f;
            s.sizeOverLifetime.invert = true;
        });

        // The curve settings are uploaded as the system steps, so one step has to pass before the
        // material is read.
        _test.Player.Step(1f / 60f);

        // The limited value is written back to the settings, so the 20 that was assigned is gone
        // afterwards.
        Assert.Equal(uploaded, system.sizeOverLifetime.skew);
        Assert.Equal(uploaded, system.particleMaterial!.GetFloat("_SizeOverLifetimeSkew"));
        Assert.Equal((2f, 1f), (system.particleMaterial.GetFloat("_SizeMultiplier"), system.particleMaterial.GetFloat("_Invert")));
        Assert.True(system.particleMaterial.IsKeywordEnabled("LINEAR_SIZE"));
    }

    [Fact]
    public void LifetimeCurveModeOutsideTheEnumeration_LogsErrorAndUploadsNothing()
    {
        var lines = new List<string>();
        void Capture(string message, string stack, LogLevel level) => lines.Add(message);
        var system = _test.AddSystem(s => s.rotationOverLifetime.mode = (CurveMode)7);
        // Attached after the system has woken, so only lines logged by the step are collected. The
        // event is static, hence the removal in the finally block.
        EngineLog.LogReceived += Capture;
        try
        {
            _test.Player.Step(1f / 60f);
        }
        finally
        {
            EngineLog.LogReceived -= Capture;
        }

        Assert.Contains("Error!", lines);
        // The property must not exist at all. A multiplier uploaded with a default value would
        // also be wrong, and a check on its value could miss that.
        Assert.False(system.particleMaterial!.HasProperty("_RotationMultiplier"));
    }

    [Fact]
    public void TextureEmitter_SetsTheStartSizeFromTheGrid()
    {
        var system = _test.AddSystem(s =>
        {
            (s.bufferWidth, s.bufferHeight) = (256, 256);
            s.particleType = ParticleType.Point;
            s.emitterShape = EmitterShape.Texture;
        });

        // Both values are 2 / 256 for the 256-wide grid. The system overwrites startSize itself,
        // whatever it held before.
        Assert.Equal((0.0078125f, 0.0078125f), (system.startSize.value1, system.startSize.value2));
        Assert.True(system.particleMaterial!.IsKeywordEnabled("TEXTUREEMITTER"));
        // The position calculation needs the keyword too, not just the material, or the two would
        // disagree about the emitter.
        Assert.Contains("TEXTUREEMITTER", system.particleData!.GetPositionKeywords());
    }

    [Fact]
    public void MissingTexture_KeepsTheOldBindingButSwitchesItsKeywordOff()
    {
        var texture = new Texture2D(2, 2);
        var system = _test.AddSystem(s => s.mainTexture = texture);
        Assert.True(system.particleMaterial!.IsKeywordEnabled("MAINTEX"));

        // Clearing the field does not unbind the texture. The keyword is what marks it as unused,
        // so it has to go off although the old texture stays in its slot.
        system.mainTexture = null;
        system.Initialize();

        Assert.Same(texture, system.particleMaterial.GetTexture("_MainTex"));
        Assert.False(system.particleMaterial.IsKeywordEnabled("MAINTEX"));
        system.UpdateParticleMainTex(null);
        Assert.False(system.particleMaterial.IsKeywordEnabled("MAINTEX"));
        // Unlike a plain write to the material, this call also stores the texture in the settings,
        // so the next Initialize keeps it.
        system.UpdateParticleMainTex(texture);
        Assert.Same(texture, system.mainTexture);
        Assert.True(system.particleMaterial.IsKeywordEnabled("MAINTEX"));
    }

    [Fact]
    public void Initialisation_BindsTheDataTexturesAndValues()
    {
        // Only the normal map is given, so the missing emission map must leave its keyword off.
        var normal = new Texture2D(2, 2);
        var system = _test.AddSystem(s =>
        {
            s.normalMap = normal;
            s.metallic = 0.25f;
            s.minMaxStretch = new Vector2(0.2f, 3f);
            s.indexOfRefraction = 1.5f;
        });
        var material = system.particleMaterial!;

        // After waking, the material is bound to the first buffer of each kind.
        Assert.Same(system.particleData!.metaBuffer_1, material.GetTexture("_Meta"));
        Assert.Same(system.particleData.velocityBuffer_1, material.GetTexture("_Velocity"));
        Assert.Same(system.particleData.positionBuffer_1, material.GetTexture("_Position"));
        Assert.Same(normal, material.GetTexture("_BumpMap"));
        Assert.True(material.IsKeywordEnabled("NORMAL_MAP"));
        Assert.False(material.IsKeywordEnabled("EMISSION_MAP"));
        Assert.Equal(0.25f, material.GetFloat("_Metallic"));
        // The setting has two components and the material takes four, so the rest is filled with
        // zeros.
        Assert.Equal(new Vector4(0.2f, 3f, 0f, 0f), material.GetVector("_MinMaxStretch"));
        Assert.Equal(1.5f, material.GetFloat("_IndexOfRefraction"));
        Assert.Same(system.colorTexture, material.GetTexture("_ColorOverLifetime"));
        Assert.Equal((TextureFormat.RGBA32, 256, 256), (system.colorTexture!.Format, system.colorTexture.Width, system.colorTexture.Height));
    }

    [Fact]
    public void InitialisingAgain_ReleasesTheColourTextureItReplaces()
    {
        var system = _test.AddSystem();
        // Has to be held before Initialize runs, because the field then refers to the new texture
        // and the old one could no longer be checked.
        var first = system.colorTexture!;

        system.Initialize();

        Assert.False(first.IsAlive);
        Assert.True(system.colorTexture!.IsAlive);
    }

    /// <summary>
    /// Both cases ask for two-sided casting and for receiving. Unlit systems must drop both wishes,
    /// lit ones pass them on to the renderer.
    /// </summary>
    [Theory]
    [InlineData(LightMode.Off, ShadowCastingMode.Off, false)]
    [InlineData(LightMode.Standard, ShadowCastingMode.TwoSided, true)]
    public void Shadows_AreOffForUnlitSystems(LightMode mode, ShadowCastingMode casting, bool receiving)
    {
        var system = _test.AddSystem(s => (s.lightMode, s.castShadows, s.receiveShadows) = (mode, ShadowCastingMode.TwoSided, true));

        var renderer = system.particleMeshes![0].GetComponent<MeshRenderer>()!;
        Assert.Equal((casting, receiving), (renderer.ShadowCastingMode, renderer.ReceiveShadows));
    }

    [Fact]
    public void DebugSwitches_ShowEverythingThenHideOnlyTheHolders()
    {
        var system = _test.AddSystem();
        // This object does not belong to the particle system. It shows how far the switches reach:
        // DebugOn clears its flags too, and DebugOff leaves it alone.
        var other = new SceneObject(_test.Player, "Other") { HideFlags = HideFlags.DontSave };
        Assert.Equal(HideFlags.HideAndDontSave, system.particleMeshes![0].HideFlags);

        system.DebugOn();
        Assert.Equal(HideFlags.None, other.HideFlags);
        Assert.Equal(HideFlags.None, system.particleMeshes[0].HideFlags);

        // Switching off does not restore the first state: the holders get HideInHierarchy, not the
        // HideAndDontSave they were created with.
        system.DebugOff();
        Assert.Equal(HideFlags.HideInHierarchy, system.particleMeshes[0].HideFlags);
        Assert.Equal(HideFlags.None, other.HideFlags);
    }

    [Fact]
    public void Holders_TakeTheComponentsLayer()
    {
        // The layer is set before the object wakes, so it is already there when the holders are
        // created.
        var system = _test.AddSystem(s => s.SceneObject.Layer = 9);

        Assert.All(system.particleMeshes!, h => Assert.Equal(9, h.Layer));
    }

    [Fact]
    public void PerStepValues_FollowTheSettings()
    {
        var system = _test.AddSystem(s =>
        {
            (s.rows, s.columns) = (4, 8);
            s.offset = new Vector3(1, 2, 3);
            s.colorIntensityOverLifetime.value = 3f;
            s.aspectRatio = 2f;
        });

        // These values are sent with each step, so one step is enough to bring them to the
        // material. The offset gets a zero as its fourth component.
        _test.Player.Step(1f / 60f);

        var material = system.particleMaterial!;
        Assert.Equal((4, 8), (material.GetInt("_Rows"), material.GetInt("_Columns")));
        Assert.Equal(new Vector4(1, 2, 3, 0), material.GetVector("_PositionOffset"));
        Assert.Equal((3f, 2f), (material.GetFloat("_ColorIntensity"), material.GetFloat("_AspectRatio")));
        // Called without an argument it puts 1 on the material, although the setting the step used
        // is 3.
        system.UpdateParticleColorIntensity();
        Assert.Equal(1f, material.GetFloat("_ColorIntensity"));
    }
}
