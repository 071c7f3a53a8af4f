using System.Collections;
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Presentation;

/// <summary>
/// Hands the view from one camera to another: the new camera starts at the old one's pose and
/// flies back to its own over a second, optionally taking the old field of view along.
/// </summary>
public static class SmoothCameraSwitcher1
{
    public const float Duration = 1f;

    public static void Switch(Component owner, Camera from, Camera to, bool blendFieldOfView, Action? done = null)
    {
        var fromPos = from.Transform.Position;
        var fromRot = from.Transform.Rotation;
        // The new camera's own pose is kept relative to its parent, so a rig that moves during
        // the blend still ends with the camera in its place on the rig.
        var ownPos = to.Transform.LocalPosition;
        var ownRot = to.Transform.LocalRotation;
        float fromFov = from.FieldOfView;
        float toFov = to.FieldOfView;

        to.Transform.Position = fromPos;
        to.Transform.Rotation = fromRot;
        from.Enabled = false;
        to.Enabled = true;
        if (blendFieldOfView) to.FieldOfView = fromFov;
        owner.StartCoroutine(Blend(owner, to, fromPos, fromRot, ownPos, ownRot, blendFieldOfView, fromFov, toFov, done));
    }

    static IEnumerator Blend(Component owner, Camera cam, Vector3 p1, Quaternion r1, Vector3 ownPos, Quaternion ownRot,
        bool fov, float fov1, float fov2, Action? done)
    {
        var tr = cam.Transform;
        float t = 0f;
        while (t < Duration)
        {
            yield return null;
            t += owner.Runtime.Clock.DeltaTime;
            float p = Math.Clamp(t / Duration, 0f, 1f);
            tr.LocalPosition = ownPos;
            tr.LocalRotation = ownRot;
            var p2 = tr.Position;
            var r2 = tr.Rotation;
            tr.Position = Vector3.Lerp(p1, p2, p);
            tr.Rotation = Quaternion.Normalize(Quaternion.Lerp(r1, r2, p));
            if (fov) cam.FieldOfView = fov1 + (fov2 - fov1) * p;
        }
        tr.LocalPosition = ownPos;
        tr.LocalRotation = ownRot;
        if (fov) cam.FieldOfView = fov2;
        done?.Invoke();
    }
}
