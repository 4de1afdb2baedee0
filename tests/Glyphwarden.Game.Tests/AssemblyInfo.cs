// The game's single instances are kept per thread, but run in parallel the ranking screens' tests
// fail now and then (two of three runs): some state they share is still to be found, so the
// game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
