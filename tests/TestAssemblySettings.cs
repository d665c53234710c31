// Window tests share one virtual display and the back-end scenarios share
// database and storage servers: their test projects run one test after another.
// The app and runtime tests leave this out and run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
