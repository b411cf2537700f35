// Each class is a collection of its own and runs beside the others: worlds, the game's run state,
// the data folder, preferences and services belong to the test's own flow. Only the console
// (ConsoleCollection) and the X display (WindowCollection) are shared, and their classes take turns.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
