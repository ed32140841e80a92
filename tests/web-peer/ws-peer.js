// WebSocket peer for the host's tests, on the ws package's server. It speaks the same test
// commands as the Kestrel echo endpoint: "!burst N [SIZE]", "!frag PARTS TEXT",
// "!close CODE REASON", "!abort", "!binary N"; anything else is echoed.
// Prints "listening PORT" once it accepts connections on 127.0.0.1.
'use strict';
const { WebSocketServer } = require('ws');

const server = new WebSocketServer({ host: '127.0.0.1', port: 0, maxPayload: 16 * 1024 * 1024 });

function run(socket, data, isBinary) {
  const text = isBinary ? '' : data.toString('utf8');
  if (!text.startsWith('!')) {
    socket.send(data, { binary: isBinary });
    return;
  }
  const words = text.split(' ');
  switch (words[0]) {
    case '!burst': {
      const count = Number(words[1]);
      const size = Number(words[2] || 0);
      for (let i = 0; i < count; i++) {
        socket.send(String(i).padEnd(size, '.'));
      }
      break;
    }
    case '!frag': {
      const parts = Number(words[1]);
      const bytes = Buffer.from(words.slice(2).join(' '), 'utf8');
      const step = Math.max(1, Math.ceil(bytes.length / parts));
      for (let at = 0; at < bytes.length; at += step) {
        const end = Math.min(bytes.length, at + step);
        socket.send(bytes.subarray(at, end), { binary: false, fin: end >= bytes.length });
      }
      break;
    }
    case '!close':
      socket.close(Number(words[1]), words.slice(2).join(' '));
      break;
    case '!abort':
      socket.terminate();
      break;
    case '!binary':
      socket.send(Buffer.alloc(Number(words[1])), { binary: true });
      break;
    default:
      socket.send(data, { binary: false });
  }
}

server.on('connection', (socket) => {
  socket.on('message', (data, isBinary) => run(socket, data, isBinary));
  socket.on('error', () => {});
});
server.on('listening', () => {
  process.stdout.write('listening ' + server.address().port + '\n');
});
