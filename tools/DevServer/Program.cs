Console.WriteLine("DevServer: nothing to serve yet");
return 0;
