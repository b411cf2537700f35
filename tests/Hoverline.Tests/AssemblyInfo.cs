// Classes without a collection of their own share one and take turns (the game-wide statics, the
// data folder, the console); the pure ones (PureCollection) and the window tests run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
