'use strict';
// A real game server for the client's tests: one TCP connector with route dictionary, protobuf
// descriptions and heartbeat, and a handler with echo, push, proto and kick. Started by start.js,
// which writes the configuration (free ports on 127.0.0.1) into the folder named by
// KELP_PEER_BASE; the master starts the connector as a child process from this same file.
const net = require('net');

// Every listener of the master and the connector stays on the loopback address.
const listen = net.Server.prototype.listen;
net.Server.prototype.listen = function (port, ...rest) {
  if (typeof port === 'number' && (rest.length === 0 || typeof rest[0] === 'function')) {
    return listen.call(this, port, '127.0.0.1', ...rest);
  }
  return listen.call(this, port, ...rest);
};

// On Node 20 the connector passes {binary: true} as the encoding of socket.write, which throws;
// the same bytes go out without it.
const TcpSocket = require('pomelo/lib/connectors/hybrid/tcpsocket');
TcpSocket.prototype.send = function (msg, encode, cb) {
  this._socket.write(msg, cb);
};

const pomelo = require('pomelo');
const base = process.env.KELP_PEER_BASE;
const app = pomelo.createApp({ base: base });
app.set('name', 'kelp-peer');
app.configure('development', 'connector', function () {
  app.set('connectorConfig', {
    connector: pomelo.connectors.hybridconnector,
    heartbeat: Number(process.env.KELP_PEER_HEARTBEAT || 1),
    useDict: true,
    useProtobuf: true,
    distinctHost: true,
  });
});
app.start();

process.on('uncaughtException', function (err) {
  console.error('uncaught: ' + (err && err.stack || err));
});
