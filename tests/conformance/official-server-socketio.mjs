// The official socket.io server as a black-box peer for the client tests.
// Usage: node official-server-socketio.mjs --cert cert.pem --key key.pem [--port 0]
//        [--ping-interval ms] [--ping-timeout ms] [--refuse message]
// Prints one JSON object per line on stdout: {"type":"listening","port":N}, {"type":"connection","id":...},
// {"type":"packet","data":"<Socket.IO packet text exactly as received>"}, {"type":"event","name":...,"args":[...]},
// {"type":"disconnect","reason":...}, {"type":"done","command":...}.
// Commands, one per line on stdin:
//   emit NAME JSON        io.emit(NAME, the parsed JSON)
//   emit-binary NAME      io.emit(NAME, a 3-byte buffer)
//   emit-raw TEXT         sends TEXT as a Socket.IO packet, byte for byte, to every client
//   disconnect-socket     socket.disconnect(true) for every client
//   close-transport       closes every client's Engine.IO connection without a Socket.IO disconnect
//   exit
import { readFileSync } from "node:fs";
import { createServer } from "node:https";
import { createInterface } from "node:readline";
import { Server } from "socket.io";

const options = { port: 0, pingInterval: 25000, pingTimeout: 20000 };
const argv = process.argv.slice(2);
for (let i = 0; i < argv.length; i += 2) {
  const value = argv[i + 1];
  switch (argv[i]) {
    case "--port": options.port = Number(value); break;
    case "--cert": options.cert = readFileSync(value); break;
    case "--key": options.key = readFileSync(value); break;
    case "--ping-interval": options.pingInterval = Number(value); break;
    case "--ping-timeout": options.pingTimeout = Number(value); break;
    case "--refuse": options.refuse = value; break;
    default: throw new Error(`unknown option ${argv[i]}`);
  }
}

const print = (record) => process.stdout.write(JSON.stringify(record) + "\n");

const https = createServer({ cert: options.cert, key: options.key });
const io = new Server(https, { pingInterval: options.pingInterval, pingTimeout: options.pingTimeout });

if (options.refuse) {
  io.use((_socket, next) => next(new Error(options.refuse)));
}

io.on("connection", (socket) => {
  print({ type: "connection", id: socket.id });
  socket.conn.on("packet", (packet) => {
    if (packet.type === "message" && typeof packet.data === "string") {
      print({ type: "packet", data: packet.data });
    }
  });
  socket.onAny((name, ...args) => print({ type: "event", name, args }));
  socket.on("disconnect", (reason) => print({ type: "disconnect", reason }));
});

const commands = {
  "emit": (rest) => {
    const space = rest.indexOf(" ");
    io.emit(rest.slice(0, space), JSON.parse(rest.slice(space + 1)));
  },
  "emit-binary": (rest) => io.emit(rest, Buffer.from([1, 2, 3])),
  "emit-raw": (rest) => io.sockets.sockets.forEach((socket) => socket.conn.send(rest)),
  "disconnect-socket": () => io.sockets.sockets.forEach((socket) => socket.disconnect(true)),
  "close-transport": () => io.sockets.sockets.forEach((socket) => socket.conn.close()),
  "exit": () => process.exit(0),
};

createInterface({ input: process.stdin }).on("line", (line) => {
  const space = line.indexOf(" ");
  const name = space < 0 ? line : line.slice(0, space);
  const command = commands[name];
  if (!command) {
    print({ type: "error", message: `unknown command ${name}` });
    return;
  }
  command(space < 0 ? "" : line.slice(space + 1));
  print({ type: "done", command: name });
}).on("close", () => process.exit(0));

https.listen(options.port, () => print({ type: "listening", port: https.address().port }));
