// Every test class without a collection of its own shares one collection, and so runs one at a time: the screens
// share the engine's current GUI, input and 3D world. The runs of the real app in a process of its own, each class
// on a virtual screen of its own, have their own collections and run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
