// Each test builds its own world, and the game keeps its state in the world that runs it: tests run in parallel.
