// The game keeps single instances in static fields (the adventure state, the room controller),
// and several of these tests run the game in this process, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
