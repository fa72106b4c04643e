// Prints one line to the console and starts no benchmark.
Console.WriteLine("Hello, World!");
