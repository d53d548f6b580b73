using System.Numerics;

/// <summary>Camera-shake settings kept as a data asset; the game logic hands them to <see cref="_CameraShake"/>.</summary>
public class ShakeData
{
    public int numberOfShakes;
    public Vector3 shakeAmount;
    public Vector3 rotationAmount;
    public float distance;
    public float speed;
    public float decay;
}
