// The runtime has one current engine per thread of control and the app keeps
// shared instances; tests of one assembly therefore run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
