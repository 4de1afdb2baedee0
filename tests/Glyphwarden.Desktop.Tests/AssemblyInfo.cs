// The game keeps single instances in static fields (the adventure state, the room controller), and
// several tests here run the game in the test process, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
