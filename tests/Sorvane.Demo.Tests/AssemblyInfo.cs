// Each test class is a collection of its own, and classes run side by side. The screens run in the headless engine
// share the toolkit's current SoundFont and the log, and keep to one collection (InProcessScreensCollection); the audio
// demos share the process's audio backend and run alone (AudioDemoCollection). The runs of the real app are processes
// of their own, each class on a virtual screen of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = -1)]
