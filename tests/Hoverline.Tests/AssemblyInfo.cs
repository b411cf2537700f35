// Test classes run in parallel, each world its own clean slate; the classes that share game-wide
// state are put in one collection (GameStaticsCollection) and run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
