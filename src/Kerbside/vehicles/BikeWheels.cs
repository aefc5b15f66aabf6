using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>The bike's wheel meshes, the axles that carry them up and down with the suspension, and the wheel geometry.</summary>
public sealed class BikeWheels
{
    public sealed class ConnectWheel
    {
        public Transform wheelFront, wheelBack;
        /// <summary>The transforms that carry the meshes and move with the suspension.</summary>
        public Transform AxleFront, AxleBack;
    }

    public sealed class WheelSetting
    {
        public float Radius = 0.3f;
        /// <summary>Wheel mass.</summary>
        public float Weight = 1000f;
        /// <summary>Suspension travel.</summary>
        public float Distance = 0.2f;
    }

    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}
