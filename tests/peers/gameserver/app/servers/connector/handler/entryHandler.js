'use strict';
// What the client's tests ask of a game server.
module.exports = function (app) {
  return new Handler(app);
};

function Handler(app) {
  this.app = app;
}

// The message as the client sent it, without the route the server adds.
function own(msg) {
  const copy = Object.assign({}, msg);
  delete copy.__route__;
  return copy;
}

// Answers with the request's own message.
Handler.prototype.echo = function (msg, session, next) {
  next(null, own(msg));
};

// Answers by the protobuf descriptions of this route.
Handler.prototype.proto = function (msg, session, next) {
  next(null, own(msg));
};

// Answers, then pushes msg.body on msg.route (a dictionary route, with or without descriptions)
// msg.count times.
Handler.prototype.push = function (msg, session, next) {
  const app = this.app;
  const uid = 'u' + session.id;
  const send = function () {
    const channelService = app.get('channelService');
    const targets = [{ uid: uid, sid: app.get('serverId') }];
    const count = msg.count || 1;
    for (let i = 0; i < count; i++) {
      channelService.pushMessageByUids(msg.route, msg.body, targets);
    }
  };
  next(null, { code: 200 });
  if (!session.uid) {
    session.bind(uid, send);
  } else {
    send();
  }
};

// Answers with the request's own message after msg.delay milliseconds.
Handler.prototype.slow = function (msg, session, next) {
  setTimeout(function () {
    next(null, own(msg));
  }, msg.delay || 0);
};

// Answers, then kicks the session off the server.
Handler.prototype.kick = function (msg, session, next) {
  const app = this.app;
  next(null, { code: 200 });
  setTimeout(function () {
    app.get('sessionService').kickBySessionId(session.id, 'kicked');
  }, 50);
};
