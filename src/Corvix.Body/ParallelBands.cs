namespace corvix.body;

/// <summary>
/// Runs the numbered pieces of one job on the calling thread and a few worker threads of the process's own, each
/// taking the next piece until none is left, and returns once every piece is done. Unlike the thread pool's
/// parallel loops it allocates nothing per job (a drawing per sensor frame stays out of the frame's allocations).
/// One job runs at a time: a caller that finds the workers busy runs its pieces alone.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The process's workers and their signals live as long as the process.")]
internal sealed class ParallelBands
{
    /// <summary>
    /// The process's workers, made on first use: three beside the caller. More draw a sensor frame hardly sooner (waking
    /// each costs about what its share of the bands saves) and take cores from a software renderer drawing the window.
    /// </summary>
    public static ParallelBands Shared => s_shared.Value;

    private static readonly Lazy<ParallelBands> s_shared = new(() => new ParallelBands(Math.Clamp(Environment.ProcessorCount - 1, 0, 3)));

    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private readonly int _workers;
    private Action<int>? _body;
    private int _count;
    private int _next;
    private int _pending;
    private Exception? _failure;

    private ParallelBands(int workers)
    {
        _workers = workers;
        for (int i = 0; i < workers; i++)
            new Thread(WorkerLoop) { IsBackground = true, Name = "Depth rasterizer band " + (i + 1) }.Start();
    }

    /// <summary>Worker threads beside the caller.</summary>
    public int Workers => _workers;

    /// <summary>Calls <paramref name="body"/> once for each of 0 to <paramref name="count"/> − 1, in any order and on any of the threads.</summary>
    public void Run(int count, Action<int> body)
    {
        if (_workers == 0 || count <= 1 || !_gate.TryEnter())
        {
            for (int i = 0; i < count; i++)
                body(i);
            return;
        }
        try
        {
            _body = body;
            _count = count;
            _next = -1;
            _failure = null;
            _done.Reset();
            int helpers = Math.Min(_workers, count - 1);
            Volatile.Write(ref _pending, helpers + 1);
            _go.Release(helpers);
            Work();
            if (Interlocked.Decrement(ref _pending) != 0)
                _done.Wait();
            _body = null;
            if (_failure is { } failure)
                throw new AggregateException(failure);
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _go.Wait();
            Work();
            if (Interlocked.Decrement(ref _pending) == 0)
                _done.Set();
        }
    }

    private void Work()
    {
        var body = _body!;
        try
        {
            for (int i; (i = Interlocked.Increment(ref _next)) < _count;)
                body(i);
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _failure, ex, null);
            // The pieces left are not run: the job has failed.
            Volatile.Write(ref _next, _count);
        }
    }
}
