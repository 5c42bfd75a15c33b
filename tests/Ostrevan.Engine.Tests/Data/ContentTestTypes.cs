/*
 * Supplies sample components, assets, plain classes, a struct and enums that cover the field
 * shapes content can fill. TestValues gathers numbers, vectors, enums, lists and assets, TestRefs
 * the references to objects, components and an interface, and TestPlan nests rooms and openings to
 * give lists inside lists. Several fields begin with a non-default value, so a test can tell a
 * field left alone from one that was written.
 */
using System.Numerics;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Data;

// Component and asset types the data tests write content against. Their fields are set by the loader.

public interface IOpenClose
{
    bool IsOpen { get; }
}

public class TestDoor : Component, IOpenClose
{
    public float openAngle = 90f;
    public bool IsOpen => false;
    public int awakeCount;
    /// <summary>
    /// Counts up rather than setting a flag, so a second Awake on the same door shows as 2.
    /// </summary>
    protected internal override void Awake() => awakeCount++;
}

public enum Kind { None, Small, Large }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public class Fuse { }

public class TestValues : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string label = "default";
    public Vector2 size2;
    public Vector3 offset;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint;
    public LayerMask mask;
    public Kind kind;
    public Sides sides;
    /// <summary>
    /// Holds 7 from construction, so a load that replaces the list differs from one that appends to
    /// it.
    /// </summary>
    public List<int> numbers = new() { 7 };
    public List<string> names;
    public int[] array;
    public float? maybe;
    public Material material;
    public Sprite icon;
    public Mesh mesh;
    public TestPlan plan;
    public List<TestRoom> rooms;
    public Fuse fuse;
    /// <summary>
    /// Private with SerializeField, unlike notSettable below, which has no attribute; each is read
    /// through its own getter.
    /// </summary>
    [SerializeField] float hidden;
    float notSettable;

    public float Hidden => hidden;
    public float NotSettable => notSettable;
}

public class TestRefs : Component
{
    public SceneObject target;
    public Transform anchor;
    public IOpenClose door;
    public TestDoor doorByClass;
    public Component anyComponent;
    public List<IOpenClose> doors;
    public TestRefs[] peers;
    public SceneObject prefab;
    public TestDoor prefabDoor;
    public TestData data;
    public Material sharedMaterial;
    public TestPlan plan;
}

[Serializable]
public class TestPlan
{
    public string name;
    public List<TestRoom> rooms;
    public SceneObject marker;
}

[Serializable]
public class TestRoom
{
    public string name;
    public Vector3 size = Vector3.One;
    public List<TestOpening> openings;
}

[Serializable]
public struct TestOpening
{
    public float width;
    public float height;
}

public class TestData : Asset, IContentCheck
{
    public float speed = 1f;
    public TestData next;
    public SceneObject prefab;
    public TestDoor prefabDoor;
    public List<string> tags;

    /// <summary>
    /// The test is strict: 0 fails, and so does NaN, because a comparison with NaN is false.
    /// </summary>
    public void CheckContent(ContentCheck check) => check.Require(speed > 0, nameof(speed), "a speed above 0");
}

[DisallowMultipleComponent]
public class OnlyOne : Component { }

public class CheckedSpeed : Component, IContentCheck
{
    public float speed = 1f;

    public void CheckContent(ContentCheck check) => check.Require(speed > 0, nameof(speed), "a speed above 0");
}
