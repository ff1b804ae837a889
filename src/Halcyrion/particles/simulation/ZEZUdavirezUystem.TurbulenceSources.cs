using Halcyrion.Engine;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Particles;

// The velocity pass's turbulence source (a noise texture, or a vector field placed by a scene
// object), and its speed-limit and circular-force switches.
public sealed partial class ZEZUdavirezUystem
{
    private const string VectorFieldObjectName = "Vector field transform";

    /// <summary>
    /// Reads <see cref="fgaFile"/> again, replacing (and releasing) the field read before. A file
    /// that does not read throws <see cref="FormatException"/> and leaves the previous field.
    /// </summary>
    public void UpdateVectorfieldFile()
    {
        if (fgaFile is null)
        {
            return;
        }

        var field = DeserializeVectorField(fgaFile);
        vectorField?.Release();
        vectorField = field;
    }

    /// <summary>The vector-field object exists exactly while the turbulence is a vector field; then the simulation's turbulence keyword.</summary>
    public void SetTurbulenceKeyword()
    {
        if (turbulenceType == TurbulenceType.VectorField)
        {
            EnsureVectorFieldObject();
        }
        else if (vectorFieldObject is { } placed)
        {
            Player.Destroy(placed.SceneObject);
            vectorFieldObject = null;
        }

        particleData?.Turbulence(turbulenceType);
    }

    public void UpdateTurbulenceTexture() => particleData?.UpdateTurbulenceTexture(vectorNoise);

    public void SetLimitVelocity() => particleData?.LimitVelocity(useMaxVelocity);

    public void SetCircularForce() => particleData?.CircularForce(useCircularForce);

    public void UpdateVectorField() => particleData?.UpdateVectorField(vectorField);

    /// <summary>
    /// Places the vector field: at the world origin for world simulation, at the system for local
    /// simulation (where the particles' space is the system's); the buffer scales and turns it.
    /// </summary>
    public void UpdateVectorFieldMatrix()
    {
        var placed = EnsureVectorFieldObject();
        placed.Position = simulationSpace == GPUSimulationSpace.World ? System.Numerics.Vector3.Zero : Transform.Position;
        particleData?.UpdateVectorFieldMatrix(placed, turbulenceRotation, turbulenceFrequency, progress, customDeltaTime);
    }

    /// <summary>A field read from the file is read again at the next enable; one set without a file is the game's and stays.</summary>
    private void ReleaseVectorFieldFromFile()
    {
        if (fgaFile is not null && vectorField is not null)
        {
            vectorField.Release();
            vectorField = null;
        }
    }

    private Transform EnsureVectorFieldObject()
    {
        if (vectorFieldObject is null || !SceneObject.Alive(vectorFieldObject.SceneObject))
        {
            vectorFieldObject = new SceneObject(Player, VectorFieldObjectName).Transform;
        }

        return vectorFieldObject;
    }
}
