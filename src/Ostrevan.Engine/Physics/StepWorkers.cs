namespace Ostrevan.Engine.Physics;

/// <summary>Work over items [start, end) of a walk; each item touches only its own state.</summary>
internal delegate void RangeJob(int start, int end);

/// <summary>
/// Helper threads that share the step's long walks over bodies and pairs with the calling thread. The caller
/// takes chunks too and never waits on a chunk nobody has taken, so a busy machine only loses the help. Each item
/// is worked by the same code whichever thread takes it, and touches only its own body or pair: the step comes
/// out the same bit for bit. The threads leave after a while without work, and come back with the next walk.
/// Nothing here allocates once the threads are up.
/// </summary>
internal sealed class StepWorkers
{
    readonly int chunk;
    const int IdleMilliseconds = 3000;

    readonly int wanted;
    readonly SemaphoreSlim wake = new(0);
    int live;
    // The walk in progress: its generation in the high half, the next item to take in the low half.
    long state;
    RangeJob job;
    int count, take;
    int finished;
    Exception fault;

    public StepWorkers(int threads, int chunk)
    {
        wanted = Math.Max(0, threads);
        this.chunk = Math.Max(1, chunk);
    }

    /// <summary>Helper threads on top of the caller.</summary>
    public int Helpers => wanted;
    public int ChunkSize => chunk;

    /// <summary>Runs the job over [0, count) in chunks, on the caller and the helpers; back when every item is done.</summary>
    public void Run(RangeJob work, int items) => Run(work, items, chunk);

    /// <summary>As <see cref="Run(RangeJob, int)"/>, taking the given number of items at a time.</summary>
    public void Run(RangeJob work, int items, int itemsAtATime)
    {
        if (items <= 0) return;
        itemsAtATime = Math.Max(1, itemsAtATime);
        if (wanted == 0 || items <= itemsAtATime)
        {
            work(0, items);
            return;
        }
        job = work;
        count = items;
        take = itemsAtATime;
        finished = 0;
        fault = null;
        int generation = (int)(Volatile.Read(ref state) >> 32) + 1;
        // Published last: a helper that sees the new generation sees the job and its count.
        Interlocked.Exchange(ref state, (long)generation << 32);
        EnsureThreads();
        int sleeping = Math.Min(wanted, (items + itemsAtATime - 1) / itemsAtATime - 1);
        if (sleeping > 0 && wake.CurrentCount < sleeping) wake.Release(sleeping - wake.CurrentCount);
        Work(generation);
        var spin = new SpinWait();
        while (Volatile.Read(ref finished) < items) spin.SpinOnce(sleep1Threshold: -1);
        // Closed: a helper late for this walk finds nothing to take, even once the next job is written.
        Interlocked.Exchange(ref state, ((long)generation << 32) | int.MaxValue);
        job = null;
        if (fault != null)
        {
            var f = fault;
            fault = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(f);
        }
    }

    /// <summary>Takes chunks of the given walk until none is left (or the walk is no longer that one).</summary>
    void Work(int generation)
    {
        var work = job;
        int items = count;
        int step = take;
        while (true)
        {
            long s = Volatile.Read(ref state);
            if ((int)(s >> 32) != generation) return;
            int start = (int)s;
            if (start >= items) return;
            if (Interlocked.CompareExchange(ref state, s + step, s) != s) continue;
            int end = Math.Min(items, start + step);
            try { work(start, end); }
            catch (Exception e) { Interlocked.CompareExchange(ref fault, e, null); }
            Interlocked.Add(ref finished, end - start);
        }
    }

    void EnsureThreads()
    {
        while (Volatile.Read(ref live) < wanted)
        {
            Interlocked.Increment(ref live);
            var t = new Thread(Loop) { IsBackground = true, Name = "Physics step helper" };
            t.Start();
        }
    }

    void Loop()
    {
        int seen = (int)(Volatile.Read(ref state) >> 32);
        while (true)
        {
            // The step's walks come close together: look for the next one a little while before sleeping.
            int generation = (int)(Volatile.Read(ref state) >> 32);
            for (int k = 0; generation == seen && k < SpinChecks; k++)
            {
                Thread.SpinWait(20);
                generation = (int)(Volatile.Read(ref state) >> 32);
            }
            if (generation == seen)
            {
                if (!wake.Wait(IdleMilliseconds)) break;
                generation = (int)(Volatile.Read(ref state) >> 32);
            }
            seen = generation;
            // The job and count were written before the generation: read them after it.
            if (Volatile.Read(ref job) != null) Work(generation);
        }
        Interlocked.Decrement(ref live);
    }

    const int SpinChecks = 2000;
}
