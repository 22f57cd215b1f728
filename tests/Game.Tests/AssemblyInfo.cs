// Each test's engine is current only in its own flow of work, so test classes run side by side;
// a test that needs a real resource of the process joins the collection that holds it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
