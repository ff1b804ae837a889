using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Run-time state of the component, besides its settings.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>The simulation buffer; made when enabled, dropped when disabled.</summary>
    internal ZEZUdavirezUystemBuffer? particleData;

    /// <summary>The holder objects that draw the particles.</summary>
    internal SceneObject[]? particleMeshes;

    internal MeshFilter?[]? particleMeshFilters;

    /// <summary>The component's clock in seconds.</summary>
    internal float customTime;

    /// <summary>The last step of the clock in seconds.</summary>
    internal float customDeltaTime;

    /// <summary>Real time since start-up at the last step, in seconds.</summary>
    internal float previousFrameTime;

    /// <summary>Clock value at the start of the current cycle.</summary>
    internal float effectStartTime;

    /// <summary>Bursts of <see cref="bursts"/> still to fire in this cycle.</summary>
    internal List<ZEZUdavirezUystemBurst> currentBursts = new();

    /// <summary>Particles owed by fired bursts and <see cref="Emit"/> calls, not yet emitted.</summary>
    internal int burstNum;

    /// <summary>First particle id of the next emission.</summary>
    internal float startID;

    /// <summary>One past the last id emitted, with the fraction of a particle not yet emitted.</summary>
    internal float endID;

    internal Vector3 previousEmitterPosition;

    /// <summary>The inherited velocity uploaded last.</summary>
    internal Vector3 emitterVelocity;

    /// <summary>Colour-over-lifetime texture; replaced at every initialisation.</summary>
    internal Texture2D? colorTexture;

    /// <summary>Added to the circular-force centre so it never sits exactly on a particle.</summary>
    internal Vector3 safetyVector = new(0.01f, 0f, 0f);

    /// <summary>The play state.</summary>
    public ZEZUdavirezUystemState state { get; private set; } = ZEZUdavirezUystemState.Uninitialized;

    /// <summary>Position in the current cycle, 0 to 1.</summary>
    public float progress { get; private set; }
}
