// Test collections run in parallel: every host owns its state, the game's records included. Window
// tests share WindowCollection, one test at a time.
