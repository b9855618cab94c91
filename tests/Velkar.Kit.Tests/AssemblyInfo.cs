// The engine keeps one current world, and the game its singletons and services, per process: the classes
// share one collection and run one after another. A class that touches none of that (no host, no engine or
// game static, no window in this process) takes a collection of its own, [Collection(nameof(ThatClass))],
// and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
