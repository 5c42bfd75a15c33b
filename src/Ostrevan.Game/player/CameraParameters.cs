using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Data;

namespace Ostrevan.Game.Player
{
    public interface ICameraParameters
    {
        /// <summary>The new (yaw, pitch) after a look delta of (−vertical, −horizontal).</summary>
        Vector2 DoOrbit(Vector2 desiredRot, Vector2 delta);
    }

    /// <summary>The look limits of one context (walking, a hiding place, a scripted view).</summary>
    public class CameraParameters : Component, ICameraParameters
    {
        public bool limitX;
        public float minX = -180f;
        public float maxX = 180f;
        public bool limitY = true;
        public float minY = -80f;
        public float maxY = 80f;
        [Inject] ISettings settings;

        public Vector2 DoOrbit(Vector2 desiredRot, Vector2 delta)
        {
            float s = settings?.SensivityValue ?? Settings.DefaultSensitivity;
            if (!float.IsFinite(s)) s = Settings.DefaultSensitivity;
            float dt = Engine?.Time.DeltaTime ?? 0f;
            float yaw = desiredRot.X - delta.Y * s * dt;
            // Angles may come back from the engine in [0, 360): limits are on signed angles.
            if (limitX) yaw = Math.Clamp(MathUtil.SignedAngle180(yaw), minX, maxX);
            float step = delta.X * s * dt;
            float pitch = settings != null && settings.InvertY ? desiredRot.Y - step : desiredRot.Y + step;
            if (limitY) pitch = Math.Clamp(MathUtil.SignedAngle180(pitch), minY, maxY);
            return new Vector2(yaw, pitch);
        }

        public Vector2 Centre => new((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
    }
}
