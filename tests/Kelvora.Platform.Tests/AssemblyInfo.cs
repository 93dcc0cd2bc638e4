// Each test's host has an engine of its own, so test classes run side by side. Tests that change
// what the whole process shares (console writers, environment variables, native devices) join
// the "Process-wide" collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

[CollectionDefinition("Process-wide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
