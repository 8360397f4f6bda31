// Prints the text that the start benchmark's bare process waits for.
Console.WriteLine("hello");
