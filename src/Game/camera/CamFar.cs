using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Sets the camera's far clipping distance once, by the machine's memory: less memory draws less world.</summary>
public sealed class CamFar : Component
{
    public int ram1;
    public int ram2;
    public int ram3;
    public int ram4;

    protected override void OnCreated()
    {
        int m = Runtime.Host.SystemMemoryMB;
        int far = m > 3500 ? ram4 : m > 2500 ? ram3 : m > 1200 ? ram2 : ram1;
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.FarClipPlane = far;
        }
    }
}
