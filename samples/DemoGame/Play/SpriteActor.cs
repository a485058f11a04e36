using System.Numerics;
using Engine;
using Framework.ObjectPool;

namespace DemoGame.Play;

/// <summary>
/// A pooled thing on the play field: one scene object with a sprite, moved by the field. Spawning shows it, recycling
/// hides it (by its sprite alone: switching the whole object walks its components, which costs a copy each time), and
/// the pool's final release destroys its scene object; the object itself then goes back to the reference pool and is
/// cleared.
/// </summary>
public abstract class SpriteActor : ObjectBase
{
    public SceneObject? Body { get; private set; }

    public SpriteRenderer? Sprite { get; private set; }

    public Vector2 Position { get; set; }

    public Vector2 Velocity { get; set; }

    /// <summary>Collision radius in world units.</summary>
    public float Radius { get; set; }

    /// <summary>Between spawn and recycle.</summary>
    public bool Alive { get; private set; }

    /// <summary>Builds the scene object the first time the actor is used.</summary>
    public void Build(string name, Transform parent, Texture? texture, float size, int sortingOrder)
    {
        Name = name;
        Body = new SceneObject(name);
        Body.Transform.SetParent(parent, worldPositionStays: false);
        Sprite = Body.AddComponent<SpriteRenderer>();
        Sprite.Texture = texture;
        Sprite.Size = new Vector2(size, size);
        Sprite.SortingOrder = sortingOrder;
        Alive = true;
    }

    /// <summary>Called once after <see cref="Build"/>, when the actor is registered with its pool.</summary>
    public virtual void OnCreated()
    {
    }

    /// <summary>Moves the sprite to <see cref="Position"/> at <paramref name="scale"/>.</summary>
    public void Place(float scale)
    {
        var transform = Body!.Transform;
        transform.LocalPosition = new Vector3(Position, 0);
        transform.LocalScale = new Vector3(scale, scale, 1);
    }

    public override void OnSpawn()
    {
        Alive = true;
        if (Sprite != null)
        {
            Sprite.Enabled = true;
        }
    }

    public override void OnRecycle()
    {
        Alive = false;
        if (Sprite != null)
        {
            Sprite.Enabled = false;
        }
    }

    public override void OnRelease()
    {
        Alive = false;
        SceneObject.Destroy(Body);
    }

    public override void Clear()
    {
        base.Clear();
        Body = null;
        Sprite = null;
        Position = Vector2.Zero;
        Velocity = Vector2.Zero;
        Radius = 0;
        Alive = false;
    }
}
