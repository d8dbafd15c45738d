namespace Outgrow.Engine.Animation;

/// <summary>
/// The enabled animators of a world, advanced once per frame in the world's frame step with the scaled frame time,
/// in the order they were enabled. Animators enabled during a pass start in the next frame; ones disabled during
/// it are skipped at once.
/// </summary>
internal sealed class AnimatorSystem
{
    private readonly List<Animator?> animators = [];
    private bool ticking;
    private int holes;

    private AnimatorSystem(World world) => world.FrameStep += Tick;

    public int Count => animators.Count - holes;

    public static AnimatorSystem For(World world)
    {
        AnimatorSystem? system = world.GetService<AnimatorSystem>();
        if (system is null)
        {
            system = new AnimatorSystem(world);
            world.SetService(system);
        }
        return system;
    }

    public void Add(Animator animator)
    {
        if (animator.systemSlot >= 0)
            return;
        if (!ticking)
            Compact();
        animator.systemSlot = animators.Count;
        animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        int slot = animator.systemSlot;
        if (slot < 0)
            return;
        animators[slot] = null;
        animator.systemSlot = -1;
        holes++;
    }

    private void Tick(float deltaTime)
    {
        ticking = true;
        try
        {
            int count = animators.Count;
            for (int i = 0; i < count; i++)
                animators[i]?.Update(deltaTime);
        }
        finally
        {
            ticking = false;
        }
        Compact();
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        int write = 0;
        for (int read = 0; read < animators.Count; read++)
        {
            Animator? a = animators[read];
            if (a is null)
                continue;
            a.systemSlot = write;
            animators[write++] = a;
        }
        animators.RemoveRange(write, animators.Count - write);
        holes = 0;
    }
}
