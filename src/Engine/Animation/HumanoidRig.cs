using System.Numerics;

namespace Engine;

/// <summary>
/// The look of a humanoid rig: colours and proportions. A subclass dresses the built rig (hair, hats, bags …)
/// in <see cref="Dress"/>.
/// </summary>
[Serializable]
public class RigStyle
{
    public string name = "Rig";
    public Color skin = Color.Hex("#F2C7A5");
    public Color shirt = Color.Hex("#3D8BFF");
    public Color pants = Color.Hex("#2B3A55");
    public Color shoes = Color.Hex("#FFFFFF");
    public Color eyes = Color.Hex("#1B1B24");
    /// <summary>Total height in world units (feet to the top of the head).</summary>
    public float height = 1.8f;
    /// <summary>Head size relative to the default (big, friendly heads are 1).</summary>
    public float headSize = 1f;
    /// <summary>Limb thickness relative to the default.</summary>
    public float limbThickness = 1f;
    /// <summary>Torso width relative to the default.</summary>
    public float bodyWidth = 1f;
    /// <summary>Shirt sleeves reach the elbow (else the whole arm is shirt-coloured).</summary>
    public bool shortSleeves = true;
    /// <summary>Shorts show skin below the knee.</summary>
    public bool shorts;

    public RigStyle Clone() => (RigStyle)MemberwiseClone();

    /// <summary>Adds what the rig wears once its body is built; <paramref name="size"/> holds its measurements.</summary>
    protected internal virtual void Dress(Transform head, Transform chest, in RigDimensions size) { }
}

/// <summary>Rest pose of a joint, kept on the joint so copies of a posed rig still know it.</summary>
public sealed class RigJointRest : Component
{
    public Quaternion restRotation = Quaternion.Identity;
    public Vector3 restPosition;
}

/// <summary>
/// Builds a jointed humanoid out of primitive shapes.
/// <para>Conventions: the rig's origin is between its feet on the ground; it is <see cref="RigStyle.height"/>
/// tall along +y and faces its local +z, with its right hand towards +x. A rig whose root is turned so
/// that its forward (+z) points along +x or −x therefore looks where it moves.</para>
/// <para>Hierarchy: the returned root holds one child "Body" (child index 0) that carries the
/// <see cref="Animator"/> and the skeleton: Hips → Spine → Chest → Neck → Head, Chest → UpperArmL/R →
/// LowerArmL/R → HandL/R, Hips → UpperLegL/R → LowerLegL/R → FootL/R. Each joint holds child objects with
/// <see cref="ShapeRenderer"/> primitives (capsules, spheres, boxes).</para>
/// </summary>
public static class HumanoidRig
{
    /// <summary>Builds a rig under <paramref name="parent"/> (a template child when the parent is a template).</summary>
    public static GameObject Build(Transform? parent, RigStyle style, AnimatorController? controller = null, string? name = null)
    {
        var root = GameObject.Create(name ?? style.name, parent);
        var body = GameObject.Create("Body", root.transform);
        var d = new RigDimensions(style);

        var hips = Joint("Hips", body.transform, new Vector3(0, d.hipY, 0));
        var spine = Joint("Spine", hips, new Vector3(0, d.pelvis, 0));
        var chest = Joint("Chest", spine, new Vector3(0, d.spine, 0));
        var neck = Joint("Neck", chest, new Vector3(0, d.chest, 0));
        var head = Joint("Head", neck, new Vector3(0, d.neck, 0));

        // Torso
        Shapes.Add(hips, "Pelvis", ShapeKind.Capsule, new Vector3(0, d.pelvis * 0.35f, 0), new Vector3(d.hipW * 2.1f, d.pelvis * 1.5f, d.depth * 0.95f), style.pants);
        Shapes.Add(spine, "Belly", ShapeKind.Capsule, new Vector3(0, d.spine * 0.5f, 0), new Vector3(d.hipW * 2.2f, d.spine * 1.7f, d.depth), style.shirt);
        Shapes.Add(chest, "Torso", ShapeKind.Capsule, new Vector3(0, d.chest * 0.5f, 0), new Vector3(d.shoulderW * 2f, d.chest * 1.45f, d.depth * 1.05f), style.shirt);
        Shapes.Add(neck, "NeckShape", ShapeKind.Cylinder, new Vector3(0, d.neck * 0.5f, 0), new Vector3(d.limb * 0.9f, d.neck * 1.6f, d.limb * 0.9f), style.skin);

        // Head with a face looking along +z.
        float hr = d.head * 0.5f;
        Shapes.Add(head, "HeadShape", ShapeKind.Sphere, new Vector3(0, hr, 0), new Vector3(d.head, d.head * 1.02f, d.head * 0.96f), style.skin);
        var eyeSize = new Vector3(d.head * 0.13f, d.head * 0.2f, d.head * 0.08f);
        Shapes.Add(head, "EyeL", ShapeKind.Sphere, new Vector3(-hr * 0.36f, hr * 1.08f, hr * 0.88f), eyeSize, style.eyes);
        Shapes.Add(head, "EyeR", ShapeKind.Sphere, new Vector3(hr * 0.36f, hr * 1.08f, hr * 0.88f), eyeSize, style.eyes);
        Shapes.Add(head, "Mouth", ShapeKind.Capsule, new Vector3(0, hr * 0.62f, hr * 0.9f), new Vector3(d.head * 0.16f, d.head * 0.05f, d.head * 0.05f), Color.Lerp(style.skin, Color.Hex("#8A2E2E"), 0.7f));

        // Arms hang from the shoulders.
        foreach (bool left in new[] { true, false })
        {
            float sx = left ? -1f : 1f;
            string s = left ? "L" : "R";
            var upper = Joint("UpperArm" + s, chest, new Vector3(sx * d.shoulderW, d.chest * 0.82f, 0));
            var lower = Joint("LowerArm" + s, upper, new Vector3(0, -d.upperArm, 0));
            var hand = Joint("Hand" + s, lower, new Vector3(0, -d.lowerArm, 0));
            Shapes.Add(upper, "Shoulder", ShapeKind.Sphere, Vector3.Zero, new Vector3(d.limb * 1.35f), style.shirt);
            Shapes.Add(upper, "UpperArmShape", ShapeKind.Capsule, new Vector3(0, -d.upperArm * 0.5f, 0), new Vector3(d.limb * 1.15f, d.upperArm + d.limb, d.limb * 1.15f), style.shirt);
            Shapes.Add(lower, "LowerArmShape", ShapeKind.Capsule, new Vector3(0, -d.lowerArm * 0.5f, 0), new Vector3(d.limb, d.lowerArm + d.limb, d.limb), style.shortSleeves ? style.skin : style.shirt);
            Shapes.Add(hand, "HandShape", ShapeKind.Sphere, new Vector3(0, -d.hand * 0.45f, 0), new Vector3(d.hand * 0.9f, d.hand, d.hand * 0.8f), style.skin);
        }

        // Legs from the hips.
        foreach (bool left in new[] { true, false })
        {
            float sx = left ? -1f : 1f;
            string s = left ? "L" : "R";
            var upper = Joint("UpperLeg" + s, hips, new Vector3(sx * d.hipW, 0, 0));
            var lower = Joint("LowerLeg" + s, upper, new Vector3(0, -d.upperLeg, 0));
            var foot = Joint("Foot" + s, lower, new Vector3(0, -d.lowerLeg, 0));
            Shapes.Add(upper, "UpperLegShape", ShapeKind.Capsule, new Vector3(0, -d.upperLeg * 0.5f, 0), new Vector3(d.leg, d.upperLeg + d.leg, d.leg), style.pants);
            Shapes.Add(lower, "LowerLegShape", ShapeKind.Capsule, new Vector3(0, -d.lowerLeg * 0.5f, 0), new Vector3(d.leg * 0.9f, d.lowerLeg + d.leg * 0.8f, d.leg * 0.9f), style.shorts ? style.skin : style.pants);
            Shapes.Add(foot, "Shoe", ShapeKind.Capsule, new Vector3(0, -d.foot * 0.45f, d.footLen * 0.28f), new Vector3(d.leg * 1.05f, d.footLen, d.foot * 1.05f), style.shoes, Rotation.Euler(90, 0, 0));
        }

        style.Dress(head, chest, d);

        var anim = body.AddComponent<Animator>();
        if (controller is not null) anim.runtimeAnimatorController = controller;
        return root;
    }

    /// <summary>Rest rotation of a rig joint (kept on the joint), else its current local rotation.</summary>
    public static Quaternion RestRotation(Transform joint) => joint.GetComponent<RigJointRest>()?.restRotation ?? joint.localRotation;
    public static Vector3 RestPosition(Transform joint) => joint.GetComponent<RigJointRest>()?.restPosition ?? joint.localPosition;

    /// <summary>The animator of a rig built by <see cref="Build"/> (on the root's first child).</summary>
    public static Animator? AnimatorOf(GameObject rigRoot) =>
        rigRoot.transform.childCount > 0 ? rigRoot.transform.GetChild(0).GetComponent<Animator>() : null;

    static Transform Joint(string name, Transform parent, Vector3 localPos)
    {
        var go = GameObject.Create(name, parent);
        go.transform.localPosition = localPos;
        var rest = go.AddComponent<RigJointRest>();
        rest.restPosition = localPos;
        rest.restRotation = Quaternion.Identity;
        return go.transform;
    }
}

/// <summary>
/// A rig's segment lengths and widths in world units, derived from the style's height so every style stands
/// on the ground.
/// </summary>
public readonly struct RigDimensions
{
    public readonly float foot, lowerLeg, upperLeg, hipY, pelvis, spine, chest, neck, head;
    public readonly float upperArm, lowerArm, hand, shoulderW, hipW, depth, limb, leg, footLen;

    public RigDimensions(RigStyle s)
    {
        float h = MathF.Max(0.2f, s.height);
        float headK = Mathf.Clamp(s.headSize, 0.5f, 2f);
        head = 0.25f * h * headK;
        // The rest of the height is shared by the body in fixed proportions.
        float bodyH = h - head;
        foot = 0.05f * bodyH;
        lowerLeg = 0.21f * bodyH;
        upperLeg = 0.22f * bodyH;
        pelvis = 0.09f * bodyH;
        spine = 0.13f * bodyH;
        chest = 0.22f * bodyH;
        neck = bodyH - foot - lowerLeg - upperLeg - pelvis - spine - chest;
        hipY = foot + lowerLeg + upperLeg;
        upperArm = 0.19f * bodyH;
        lowerArm = 0.17f * bodyH;
        float w = Mathf.Clamp(s.bodyWidth, 0.6f, 1.8f);
        float t = Mathf.Clamp(s.limbThickness, 0.5f, 2f);
        shoulderW = 0.135f * bodyH * w;
        hipW = 0.075f * bodyH * w;
        depth = 0.17f * bodyH * MathF.Sqrt(w);
        limb = 0.075f * bodyH * t;
        leg = 0.095f * bodyH * t;
        hand = 0.095f * bodyH * MathF.Sqrt(t);
        footLen = 0.17f * bodyH;
    }
}
