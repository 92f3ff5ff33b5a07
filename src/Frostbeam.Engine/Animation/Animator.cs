using System.Numerics;

namespace Frostbeam.Engine;

/// <summary>A clip's name and length as game code reads them.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
}

/// <summary>An animator controller resource: parameters, layers, states and clips.</summary>
public sealed class AnimatorController
{
    public string name = "";
    public AnimationClip[] animationClips = Array.Empty<AnimationClip>();
}

/// <summary>Plays an animator controller on the parts below its object.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;

    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;
    public void SetLayerWeight(int layer, float weight) { }
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : 0f;
    public int layerCount => 1;
    public string GetCurrentStateName(int layer) => "";
    public void Play(string stateName, int layer = 0) { }
}

/// <summary>Turns a chain of parts (shoulder to hand) so the hand points at a target, blended by a weight.</summary>
public sealed class AimSolver : Behaviour
{
    /// <summary>Parts from the root of the chain to the aiming part.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>The part whose local axis should point at the target (defaults to the last bone).</summary>
    public Transform? aimTransform;
    public Vector3 axis = Vector3.UnitZ;
    public float IKPositionWeight;
    public Vector3 IKPosition;
}
