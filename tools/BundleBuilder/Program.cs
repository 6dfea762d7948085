Console.WriteLine("BundleBuilder: nothing to build yet");
return 0;
