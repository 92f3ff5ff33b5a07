using System.Numerics;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// Where the game's camera settles at an action point, worked out the way the follow camera does it:
/// ahead of the hero by its offsets, the view widened by the point's, its height between the hero and
/// what the point frames. Gives the view's rectangle on a plane for a 9:16 screen.
/// </summary>
public static class GameFraming
{
    public const float Aspect = 9f / 16f;

    public readonly record struct View(Vector3 CameraPosition, float FieldOfView)
    {
        /// <summary>The visible rectangle on the plane z = <paramref name="z"/>: (min, max) corners.</summary>
        public (Vector2 min, Vector2 max) RectAt(float z)
        {
            float d = z - CameraPosition.Z;
            float halfH = d * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
            float halfW = halfH * Aspect;
            return (new Vector2(CameraPosition.X - halfW, CameraPosition.Y - halfH), new Vector2(CameraPosition.X + halfW, CameraPosition.Y + halfH));
        }
    }

    /// <param name="startCamera">the camera as the level starts (its height above the hero is kept)</param>
    /// <param name="heroStart">the hero's position as the level starts</param>
    public static View At(ManAction point, Vector3 startCamera, float fieldOfView, Vector3 heroStart, CameraFallow? follow)
    {
        float leftX = follow?.leftXoffset ?? 3f, centerX = follow?.centerXoffset ?? 2f;
        float offsetY = startCamera.Y - heroStart.Y;
        var p = point.transform.position;
        if (point.userAction == ActionUserPlay.NONE)
            return new View(new Vector3(p.X + centerX, p.Y + offsetY, startCamera.Z), fieldOfView);

        float lo = p.Y, hi = p.Y;
        foreach (var e in point.gameObject.GetComponentsInChildren<Enemy>(true))
        {
            float y = e.transform.position.Y;
            lo = Math.Min(lo, y);
            hi = Math.Max(hi, y);
        }
        if (point.gameObject.GetComponentInChildren<Water>(true) is { waterTop: { } top })
        {
            lo = Math.Min(lo, top.position.Y);
            hi = Math.Max(hi, top.position.Y);
        }
        float mid = (lo + hi) / 2f;
        if (mid - lo > CameraFallow.minYToCamera) mid = lo + CameraFallow.minYToCamera;
        return new View(new Vector3(p.X + leftX + point.cameraXOffset, mid + offsetY + point.idleCameraYOffset, startCamera.Z),
            fieldOfView + point.cameraWidthOffset);
    }
}
