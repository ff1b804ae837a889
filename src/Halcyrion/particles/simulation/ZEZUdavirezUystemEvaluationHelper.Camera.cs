using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

public static partial class ZEZUdavirezUystemEvaluationHelper
{
    /// <summary>
    /// P × V × M: <paramref name="t"/>'s local space to <paramref name="c"/>'s clip space, with the
    /// projection as the device takes it for the screen. In System.Numerics' row order that is M × V × P.
    /// </summary>
    public static Matrix4x4 CameraMVPMatrix(Transform t, Camera c)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(c);
        return t.LocalToWorldMatrix * c.WorldToCameraMatrix * Graphics.GetGpuProjectionMatrix(c.ProjectionMatrix, false);
    }
}
