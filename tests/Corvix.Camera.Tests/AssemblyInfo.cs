// The model and OpenCV's thread setting are process-wide: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
