// Test collections run in parallel: every host owns its state. Tests of the process-wide records
// share ProcessRecordsCollection and window tests share WindowCollection, each one test at a time.
